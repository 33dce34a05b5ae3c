namespace Lodix.Engine.Tests.Assets;

/// <summary>A test that reads an installed file (./lodix test installs it on Debian); skipped with the reason when it is missing.</summary>
public sealed class FileFactAttribute : FactAttribute
{
    public FileFactAttribute(string path)
    {
        if (!File.Exists(path)) Skip = $"{path} is not installed (Debian: fonts-wqy-microhei).";
    }
}
