namespace Lodix.Client;

public static class Program
{
    public static int Main(string[] args) => ClientApp.Run(args, Console.Out, Console.Error);
}
