/*
 * Keeps a float boxed in Value; the casts unbox it, so UpdateValue must store exactly a float.
 * Invariant culture writes 1.5 with a point everywhere.
 */
using System.Globalization;

namespace ZorbitGM;

public sealed class RemoteFloat(string? remoteKey, float defaultValue) : RemoteVariable(remoteKey, defaultValue)
{
    public float Default => (float)DefaultValue!;

    public static implicit operator float(RemoteFloat variable) => (float)variable.Value!;

    public override string ConvertToString() => ((float)Value!).ToString("G", CultureInfo.InvariantCulture);

    protected override void UpdateValue() => Value = Settings.GetFloat(RemoteKey!, 0f);
}
