using System.Linq.Expressions;

namespace Lodix.Scripting.Binding;

/// <summary>How the call thunk of an overload is made on its first call.</summary>
internal enum ThunkMode
{
    /// <summary>Interpreted at once (cheap to make), compiled on a pool thread; the compiled one takes over when ready.</summary>
    Tiered,

    /// <summary>Interpreted only, where the interpreter can run the call.</summary>
    InterpretedOnly,

    /// <summary>Compiled on the first call, on the calling thread.</summary>
    CompiledOnly,
}

/// <summary>Which delegate a call form of an overload runs now.</summary>
internal enum ThunkTier { Interpreted, Compiled }

/// <summary>
/// Makes call thunks from their expression trees. Compiling a tree costs its first call 0.5–3 ms on the main
/// thread (the expression compiler and the JIT of the dynamic method); interpreting the same tree costs a few
/// hundred microseconds once the interpreter's own code has run a few times, and gives the same results and errors.
/// So a first call runs interpreted while the compiled delegate is made on a pool thread.
/// </summary>
internal static class ThunkTiers
{
    /// <summary>The mode thunks made from now on follow; tests force each path.</summary>
    public static ThunkMode Mode { get; set; } = ThunkMode.Tiered;

    /// <summary>Whether the interpreter can serve a call over these types (no by-ref, pointer or by-ref-like types).</summary>
    public static bool Interpretable(IEnumerable<Type> types) =>
        types.All(t => !t.IsByRef && !t.IsPointer && !t.IsByRefLike);

    /// <summary>The tree as an interpreted delegate, or null when the interpreter refuses it.</summary>
    public static Thunk? TryInterpret(Expression<Thunk> tree)
    {
        try
        {
            return tree.Compile(preferInterpretation: true);
        }
        catch (Exception)
        {
            // Whatever the interpreter cannot run, the compiler still can.
            return null;
        }
    }
}

/// <summary>How one call form of an overload was made: the tier it runs and the compilation queued for it.</summary>
internal sealed class ThunkBuild
{
    private volatile bool _compiled;

    /// <summary>The pool thread's compilation while the interpreted delegate serves; null when none was queued.</summary>
    public Task? Compiling { get; private set; }

    public ThunkTier Tier => _compiled ? ThunkTier.Compiled : ThunkTier.Interpreted;

    /// <summary>
    /// The delegate for the first call, handed to <paramref name="publish"/> as well; in the tiered mode the
    /// compiled one follows through <paramref name="publish"/> from a pool thread.
    /// </summary>
    public static (Thunk First, ThunkBuild Build) Make(Expression<Thunk> tree, bool interpretable, Action<Thunk> publish)
    {
        var build = new ThunkBuild();
        var mode = ThunkTiers.Mode;
        var interpreted = mode != ThunkMode.CompiledOnly && interpretable ? ThunkTiers.TryInterpret(tree) : null;
        if (interpreted == null)
        {
            var compiled = tree.Compile();
            build._compiled = true;
            publish(compiled);
            return (compiled, build);
        }
        publish(interpreted);
        if (mode == ThunkMode.Tiered)
        {
            build.Compiling = Task.Run(() =>
            {
                publish(tree.Compile());
                build._compiled = true;
            });
        }
        return (interpreted, build);
    }
}
