using Lodix.DevServer;

namespace Lodix.DevServer.Tests;

public class DevCommandsTests
{
    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "help" }, 0)]
    [InlineData(new[] { "no-such-command" }, 2)]
    public async Task Command_line_without_a_known_command_exits_with_usage(string[] args, int code)
    {
        Assert.Equal(code, await DevCommands.RunAsync(args));
    }
}
