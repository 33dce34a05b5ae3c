namespace Lodix.Engine.Serialization;

/// <summary>An object file that cannot be read or written; the message names the file and the place in it.</summary>
public sealed class ObjectFileException(string message, Exception? inner = null) : Exception(message, inner);
