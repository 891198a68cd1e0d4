/*
 * Keeps an int boxed in Value; unboxing needs that exact type, so storing a long there would make
 * the conversion and ConvertToString throw.
 */
using System.Globalization;

namespace ZorbitGM;

public sealed class RemoteInt(string? remoteKey, int defaultValue) : RemoteVariable(remoteKey, defaultValue)
{
    public int Default => (int)DefaultValue!;

    public static implicit operator int(RemoteInt variable) => (int)variable.Value!;

    public override string ConvertToString() => ((int)Value!).ToString(CultureInfo.InvariantCulture);

    protected override void UpdateValue() => Value = Settings.GetInt(RemoteKey!, 0);
}
