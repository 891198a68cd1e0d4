using Engine;

namespace TestSupport;

public static class LogExpectations
{
    extension(Log)
    {
        /// <summary>Says that the test provokes an Error line containing <paramref name="text"/> from here on; the test fails if none comes.</summary>
        public static void Expect(string text) => ErrorWatch.Expect(text);
    }
}
