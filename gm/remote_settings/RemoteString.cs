/*
 * Reads a text setting; with a null or empty key the base class does not subscribe, and Value
 * starts as the default.
 */
namespace ZorbitGM;

public sealed class RemoteString(string? remoteKey, string defaultValue) : RemoteVariable(remoteKey, defaultValue)
{
    public string Default => (string)DefaultValue!;

    public static implicit operator string(RemoteString variable) => (string)variable.Value!;

    public override string ConvertToString() => (string)Value!;

    protected override void UpdateValue() => Value = Settings.GetString(RemoteKey!, "");
}
