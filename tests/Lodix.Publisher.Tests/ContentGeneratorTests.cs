namespace Lodix.Publisher.Tests;

public sealed class ContentGeneratorTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lodix-generate-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Generated_content_in_the_repository_is_what_the_code_makes_now()
    {
        var content = ContentPublisherTests.RepoContent();

        var written = ContentGenerator.Write(_root);

        Assert.Contains(written, f => f.EndsWith("gallery.scene", StringComparison.Ordinal));
        foreach (var file in written)
        {
            var rel = Path.GetRelativePath(_root, file);
            var shipped = Path.Combine(content, rel);
            Assert.True(File.Exists(shipped), $"{rel} is not in game/content: run the publisher's generate command.");
            Assert.True(File.ReadAllBytes(shipped).AsSpan().SequenceEqual(File.ReadAllBytes(file)), $"{rel} differs from what the code makes now: run the publisher's generate command.");
        }
    }
}
