namespace Lodix.Client;

public static class Program
{
    // The console's writers are made when first written to: setting them up costs the start over ten milliseconds
    // and most runs print nothing to standard output.
    public static int Main(string[] args) => ClientApp.Run(args, new LazyWriter(() => Console.Out), new LazyWriter(() => Console.Error), jitProfile: true, endHungTeardown: true);

    private sealed class LazyWriter(Func<TextWriter> create) : TextWriter
    {
        private readonly Lazy<TextWriter> _writer = new(create);

        public override System.Text.Encoding Encoding => _writer.Value.Encoding;

        public override void Write(char value) => _writer.Value.Write(value);

        public override void Write(string? value) => _writer.Value.Write(value);

        public override void WriteLine(string? value) => _writer.Value.WriteLine(value);

        public override void Flush() => _writer.Value.Flush();
    }
}
