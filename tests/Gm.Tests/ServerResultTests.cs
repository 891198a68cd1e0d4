/*
 * Checks how a tracker answer is judged: GetServerResult returns success for a return code of
 * zero, hands out the parsed object if there is one, and logs one error line on failure. Each row
 * of Answers runs in a client of its own.
 */
using ZorbitGM;

namespace Gm.Tests;

public sealed class ServerResultTests
{
    /// <summary>
    /// A missing code and an answer that is no object are logged as -1. The code abc is logged as 0
    /// yet is no success, so the logged number alone does not decide.
    /// </summary>
    public static TheoryData<string?, bool, int?, string?> Answers => new()
    {
        // answer, success, members in the result (null: no result), the error line it logs
        { """{"ServerReturnCode":0}""", true, 1, null },
        { """{"ServerReturnCode":"0"}""", true, 1, null },
        { """{"ServerReturnCode":3,"reason":"x"}""", false, 2, """Server Error! ServerReturnCode: 3 result["ServerReturnCode"] = 3""" },
        { """{"ServerReturnCode":"abc"}""", false, 1, """Server Error! ServerReturnCode: 0 result["ServerReturnCode"] = abc""" },
        { """[0]""", false, null, "Server Error! ServerReturnCode: -1" },
        { """{"playerId":5}""", false, 1, "Server Error! ServerReturnCode: -1" },
        { "", false, null, "Response CAN NOT be parsed: " },
        { "<html>busy</html>", false, null, "Response CAN NOT be parsed: <html>busy</html>" },
        { null, false, null, "Response CAN NOT be parsed: " },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_is_a_success_only_with_return_code_zero(string? answer, bool success, int? members, string? error)
    {
        using var run = new ClientRun();
        using var log = Engine.Log.Capture();
        if (error is not null) Engine.Log.Expect(error);

        Assert.Equal(success, ZorGmHelper.GetServerResult(answer, out var result));

        Assert.Equal(members, result?.Count);
        var errors = log.Lines.Where(l => l.Severity >= Engine.LogSeverity.Error).Select(l => l.Text).ToList();
        // A success must log no error at all, and a failure exactly one.
        if (error is null) Assert.Empty(errors);
        else Assert.EndsWith("[ZorGmHelper] : " + error, Assert.Single(errors));
    }
}
