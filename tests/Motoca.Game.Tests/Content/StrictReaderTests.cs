/*
 * Checks that each listed JSON content file parses as shipped and that its parser rejects an
 * unknown key. The table pairs a file name with the parse function for its type, and the one
 * theory runs both halves on the same text.
 */
using Motoca.Game.Clothing;
using Motoca.Game.Content;
using Motoca.Game.FrontEnd;
using Motoca.Game.Online.Connection;

namespace Motoca.Game.Tests.Content;

public class StrictReaderTests
{
    /// <summary>
    /// Each parser is wrapped to return object, so results of different types fit one signature; a
    /// null result fails the theory's first assertion.
    /// </summary>
    public static TheoryData<string, Func<string, object>> Files => new()
    {
        { "city.json", CityLayoutCheck.Load },
        { "bike.json", BikeTuningCheck.Load },
        { "garage.json", j => ContentFiles.Parse<GarageCatalogue>(j, "garage.json") },
        { "clothing.json", j => ContentFiles.Parse<ClothingCodes>(j, "clothing.json") },
        { "adverts.json", j => ContentFiles.Parse<AdvertSettings>(j, "adverts.json") },
        { "services.json", j => ContentFiles.Parse<ServiceLinks>(j, "services.json") },
        { "connection.json", j => ContentFiles.Parse<ConnectionSettings>(j, "connection.json") },
        { "hud.layout.json", j => ScreenLayout.Parse(j, "hud.layout.json") },
        { "phone.layout.json", j => ScreenLayout.Parse(j, "phone.layout.json") },
        { "lobby.layout.json", j => ScreenLayout.Parse(j, "lobby.layout.json") },
        { "garage.layout.json", j => ScreenLayout.Parse(j, "garage.layout.json") },
        { "wardrobe.layout.json", j => ScreenLayout.Parse(j, "wardrobe.layout.json") },
        { "settings.layout.json", j => ScreenLayout.Parse(j, "settings.layout.json") },
        { "hud-editor.layout.json", j => ScreenLayout.Parse(j, "hud-editor.layout.json") },
        { "map.layout.json", j => ScreenLayout.Parse(j, "map.layout.json") },
    };

    // A misspelt key is not ignored: every content file goes through the one reader, which names it.
    [Theory]
    [MemberData(nameof(Files))]
    public void Each_content_file_reads_as_shipped_and_refuses_a_misspelt_key_by_name(string file, Func<string, object> read)
    {
        string json = ContentFiles.ReadText(file);
        Assert.NotNull(read(json));
        int open = json.IndexOf('{');
        // The bogus key goes right after the first brace, so it lands in the outermost object:
        // {"a": 1} becomes { "bleckSize": 1,"a": 1}. The trailing comma needs at least one member
        // after it.
        string misspelt = json[..(open + 1)] + " \"bleckSize\": 1," + json[(open + 1)..];
        // A parser that let another exception type through would fail here, even if it named the
        // key.
        var e = Assert.Throws<InvalidDataException>(() => read(misspelt));
        Assert.Contains("bleckSize", e.Message);
    }
}
