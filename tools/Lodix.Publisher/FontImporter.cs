using System.Text.Json;
using Lodix.Engine.Assets;

namespace Lodix.Publisher;

/// <summary>
/// Imports a system font named by a "&lt;name&gt;.fontimport.json" source: {"language": "zh-cn", "setting": "LODIX_CJK_FONT"}.
/// The font file comes from the publisher's --font option, else from the environment setting the source names,
/// else from fontconfig (a face that covers the language); a collection is cut down to one face.
/// </summary>
internal sealed class FontImporter(string? fontOverride)
{
    public const string Suffix = ".fontimport.json";

    public byte[] Import(string sourceFile)
    {
        FontRequest request;
        try
        {
            request = JsonSerializer.Deserialize<FontRequest>(File.ReadAllBytes(sourceFile), Json) ?? throw new ContentException($"{sourceFile}: empty.");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{sourceFile}: {e.Message}", e);
        }
        var language = request.Language ?? "zh-cn";
        var configured = fontOverride ?? (request.Setting is { Length: > 0 } s ? Environment.GetEnvironmentVariable(s) : null);
        var face = configured is { Length: > 0 } ? new FontFace(configured, request.Face) : FontLocator.FindCovering(language);
        if (face is null || !File.Exists(face.Path))
            throw new ContentException($"{sourceFile}: no font for '{language}': install fonts-wqy-microhei or fonts-noto-cjk, or name a font file with --font or {request.Setting ?? "a setting"}"
                + (face is null ? "." : $" ('{face.Path}' does not exist)."));
        try
        {
            return TrueTypeCollection.ReadFace(face.Path, face.Index);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException)
        {
            throw new ContentException($"{sourceFile}: font '{face.Path}' face {face.Index}: {e.Message}", e);
        }
    }

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private sealed record FontRequest(string? Language, string? Setting, int Face = 0);
}
