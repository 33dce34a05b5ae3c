namespace Lodix.Scripting;

/// <summary>An error raised by a script, or a call into the interpreter that could not be made.</summary>
public sealed class ScriptException : Exception, Lodix.Engine.Logging.IScriptError
{
    public ScriptException(string message, string? luaStackTrace = null) : base(message) => LuaStackTrace = luaStackTrace ?? "";

    /// <summary>The interpreter's traceback at the point of the error; empty when there is none.</summary>
    public string LuaStackTrace { get; }

    string Lodix.Engine.Logging.IScriptError.ScriptStackTrace => LuaStackTrace;

    public override string ToString() => LuaStackTrace.Length == 0 ? Message : Message + "\n" + LuaStackTrace;
}
