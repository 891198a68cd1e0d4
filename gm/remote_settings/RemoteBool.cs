/*
 * Reads a boolean setting; the base class calls UpdateValue only after finding the key, so the
 * false fallback does not stand in for the default.
 */
namespace ZorbitGM;

public sealed class RemoteBool(string? remoteKey, bool defaultValue) : RemoteVariable(remoteKey, defaultValue)
{
    public bool Default => (bool)DefaultValue!;

    public static implicit operator bool(RemoteBool variable) => (bool)variable.Value!;

    public override string ConvertToString() => (bool)Value! ? bool.TrueString : bool.FalseString;

    protected override void UpdateValue() => Value = Settings.GetBool(RemoteKey!, false);
}
