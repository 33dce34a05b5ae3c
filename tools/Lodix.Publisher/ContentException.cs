namespace Lodix.Publisher;

/// <summary>A broken content source; the message names the file and what is wrong.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);
