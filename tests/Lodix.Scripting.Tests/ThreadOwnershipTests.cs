/*
 * Checks that a LuaState belongs to one thread at a time: using it elsewhere throws until
 * MoveToCurrentThread hands it over.
 */
namespace Lodix.Scripting.Tests;

public sealed class ThreadOwnershipTests
{
    [Fact]
    public void An_interpreter_made_on_another_thread_serves_this_one_only_once_handed_over()
    {
        using var lua = OnOwnThread(() =>
        {
            var made = new LuaState();
            made.DoString("ahead = 41");
            return made;
        });
        Assert.Throws<InvalidOperationException>(() => lua.DoString("return 1"));

        lua.MoveToCurrentThread();
        Assert.Equal(42L, lua.DoString("return ahead + 1")[0]);
        // Any other thread, the one that made it included, is refused from now on.
        Assert.IsType<InvalidOperationException>(OnOwnThread<Exception?>(() => Record.Exception(() => lua.DoString("return 1"))));
    }

    /// <summary>
    /// Join makes the result visible before it is read. An exception escaping work would be
    /// unhandled on that thread and end the process, so callers expecting one wrap it in
    /// Record.Exception.
    /// </summary>
    private static T OnOwnThread<T>(Func<T> work)
    {
        T result = default!;
        var thread = new Thread(() => result = work());
        thread.Start();
        thread.Join();
        return result;
    }
}
