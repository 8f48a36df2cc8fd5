using System.Text.Json;

namespace Motoca.Game.Content;

/// <summary>Reads the game's data files, which are embedded in the assembly so every host finds them.</summary>
public static class ContentFiles
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The text of an embedded content file, by file name.</summary>
    public static string ReadText(string fileName)
    {
        using var stream = typeof(ContentFiles).Assembly.GetManifestResourceStream("Motoca.Content." + fileName)
            ?? throw new FileNotFoundException($"No content file {fileName} is embedded.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>An embedded JSON file read into T.</summary>
    public static T Read<T>(string fileName)
        => JsonSerializer.Deserialize<T>(ReadText(fileName), Options)
           ?? throw new InvalidDataException($"Content file {fileName} is empty.");
}
