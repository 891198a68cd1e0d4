/// <summary>A level file that cannot be played, with the file and the field at fault in its message.</summary>
public sealed class LevelFormatException(string message) : System.Exception(message);
