/*
 * Names the platforms the engine tells apart, one desktop value and two mobile ones.
 */
namespace Engine;

public enum RuntimePlatform
{
    Desktop,
    Android,
    IOS,
}
