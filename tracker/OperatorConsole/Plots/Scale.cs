namespace GreenWave.Tracker.OperatorConsole.Plots;

/// <summary>
/// A value axis from 0 to a round top, with ticks at 1, 2 or 5 times a power of ten, so a reader can
/// tell a figure from the grid without hovering.
/// </summary>
readonly record struct Scale(double Top, double Step)
{
    public const int MostTicks = 5;

    public static Scale For(double largest)
    {
        if (!(largest > 0)) return new Scale(1, 1);
        double rough = largest / MostTicks;
        double power = Math.Pow(10, Math.Floor(Math.Log10(rough)));
        double step = new[] { 1, 2, 5, 10 }.Select(m => m * power).First(candidate => candidate >= rough);
        // Whole-number figures (players, records) never get a tick between two whole numbers.
        if (step < 1 && largest >= 1) step = 1;
        return new Scale(Math.Ceiling(largest / step) * step, step);
    }

    public IEnumerable<double> Ticks()
    {
        int count = (int)Math.Round(Top / Step);
        for (int i = 0; i <= count; i++) yield return i * Step;
    }
}
