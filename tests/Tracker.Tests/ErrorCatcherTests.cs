/*
 * Runs ErrorCatcher alone, with no server: a handler that throws, a hand-made request and a logger
 * that keeps its lines in memory. The test then checks both sides of the result, the status the
 * client gets and the text that reaches the log.
 */
using System.Text;
using GreenWave.Tracker.Http;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tracker.Tests;

public sealed class ErrorCatcherTests
{
    sealed class Lines : ILogger<ErrorCatcher>
    {
        public readonly List<(LogLevel level, string text)> Written = [];
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The exception is appended to the formatted message, so the checks on the text also cover
        /// what a real logger would print from the exception.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Written.Add((logLevel, formatter(state, exception) + exception));
    }

    [Fact]
    public async Task An_exception_becomes_a_logged_500_that_names_the_path_and_not_the_form()
    {
        var log = new Lines();
        var catcher = new ErrorCatcher(_ => throw new InvalidOperationException("the disk is full"), log);
        var context = new DefaultHttpContext();
        context.Request.Method = "POST";
        context.Request.Path = "/tracker/updatePlayerProgress";
        // The form carries the secret, so the last check would fail if the catcher wrote the
        // request's body to the log.
        context.Request.Body = new MemoryStream(Encoding.UTF8.GetBytes($"secretKey={TrackerFixture.Secret}"));

        await catcher.InvokeAsync(context);

        Assert.Equal(500, context.Response.StatusCode);
        var (level, text) = Assert.Single(log.Written);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains("/tracker/updatePlayerProgress", text);
        Assert.Contains("the disk is full", text);
        Assert.DoesNotContain(TrackerFixture.Secret, text);
    }
}
