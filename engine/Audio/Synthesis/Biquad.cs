namespace Engine;

/// <summary>
/// A second-order filter (the well-known cookbook forms): low-pass, high-pass or band-pass at a cut-off
/// frequency with a resonance <c>q</c> (0.707 is flat). Its cut-off may be moved while it runs, for sweeps.
/// </summary>
public struct Biquad
{
    public enum Kind { LowPass, HighPass, BandPass }

    readonly Kind _kind;
    readonly float _q;
    float _b0, _b1, _b2, _a1, _a2;
    float _x1, _x2, _y1, _y2;

    public Biquad(Kind kind, double cutoff, float q = 0.7071f)
    {
        _kind = kind;
        _q = q;
        SetCutoff(cutoff);
    }

    public void SetCutoff(double cutoff)
    {
        double w = 2 * Math.PI * Math.Clamp(cutoff, 10, AudioFormat.SampleRate * 0.45) / AudioFormat.SampleRate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * _q);
        double b0, b1, b2;
        switch (_kind)
        {
            case Kind.LowPass: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0; break;
            case Kind.HighPass: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        double a0 = 1 + alpha;
        _b0 = (float)(b0 / a0);
        _b1 = (float)(b1 / a0);
        _b2 = (float)(b2 / a0);
        _a1 = (float)(-2 * cos / a0);
        _a2 = (float)((1 - alpha) / a0);
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}
