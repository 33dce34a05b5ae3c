using System.Globalization;

/// <summary>The Java types an argument or a result can have across the interop.</summary>
public enum JavaType
{
    Void,
    String,
    Int,
    Boolean,
    Float,
    ByteArray,
    Object,
}

/// <summary>One argument of a Java call, with the Java type it is passed as.</summary>
public readonly record struct JavaValue(JavaType Type, object? Value)
{
    public static implicit operator JavaValue(string? s) => new(JavaType.String, s);

    public static implicit operator JavaValue(int i) => new(JavaType.Int, i);

    public static implicit operator JavaValue(bool b) => new(JavaType.Boolean, b);

    public static implicit operator JavaValue(float f) => new(JavaType.Float, f);

    public static implicit operator JavaValue(byte[]? b) => new(JavaType.ByteArray, b);

    public override string ToString() => Type + ":" + Convert.ToString(Value is byte[] b ? Convert.ToHexString(b) : Value, CultureInfo.InvariantCulture);
}

/// <summary>A Java object reached through the interop.</summary>
public interface IJavaObject
{
    /// <summary>Calls an instance method; the result is read as <paramref name="result"/> (null for <see cref="JavaType.Void"/>).</summary>
    object? Call(string method, JavaType result, params JavaValue[] args);

    /// <summary>Calls a static method of the object's class.</summary>
    object? CallStatic(string method, JavaType result, params JavaValue[] args);

    /// <summary>Reads an instance field as <paramref name="type"/>.</summary>
    object? GetField(string name, JavaType type);
}

/// <summary>The engine's Java interop: classes by name, methods by name with Java-typed arguments.</summary>
public interface IJavaInterop
{
    /// <summary>Creates an instance of <paramref name="className"/> with the given constructor arguments.</summary>
    IJavaObject NewObject(string className, params JavaValue[] args);

    /// <summary>Calls a static method; an <see cref="JavaType.Object"/> result is an <see cref="IJavaObject"/>.</summary>
    object? CallStatic(string className, string method, JavaType result, params JavaValue[] args);

    /// <summary>Reads a static field.</summary>
    object? GetStaticField(string className, string name, JavaType type);
}

/// <summary>A Java call the runtime could not make (no runtime, no class, no method, or the method threw).</summary>
public sealed class JavaException(string message) : Exception(message);

/// <summary>The desktop has no Java runtime: every call fails with a clear error.</summary>
public sealed class DesktopJavaInterop : IJavaInterop
{
    public IJavaObject NewObject(string className, params JavaValue[] args) => throw Missing(className);

    public object? CallStatic(string className, string method, JavaType result, params JavaValue[] args) => throw Missing(className + "." + method);

    public object? GetStaticField(string className, string name, JavaType type) => throw Missing(className + "." + name);

    private static JavaException Missing(string what) => new("no Java runtime on this machine: cannot reach " + what);
}
