using System.Text.RegularExpressions;

namespace Motoca.Game.Tests.Riding;

/// <summary>
/// "Mounted" has one owner, the riding state; the animator's "Enter" is only its published form. Outside the
/// animation set-up and the riding state, game code may write it (a performer without riding parts) but never read it.
/// </summary>
public class MountedParameterRuleTests
{
    // The files that define the parameter, build the controllers that use it, and publish it.
    private static readonly string[] SetUp =
    [
        "Player/AnimationParameters.cs", "Player/CharacterAnimation.cs", "Player/RiderAnimation.cs", "Riding/RidingState.cs",
    ];

    internal static string GameSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Motoca.slnx"))) return Path.Combine(dir.FullName, "src", "Motoca.Game");
        throw new InvalidOperationException("the source tree is not above " + AppContext.BaseDirectory);
    }

    // Every line of a file that names the parameter other than as the name given to SetBool (comments aside).
    internal static IEnumerable<int> Reads(string text)
    {
        text = string.Join('\n', text.Split('\n').Select(l => l.TrimStart().StartsWith("//") ? "" : l));
        var aliases = Regex.Matches(text, @"using\s+(\w+)\s*=\s*Motoca\.Game\.Player\.AnimationParameters\s*;")
            .Select(m => Regex.Escape(m.Groups[1].Value)).Append(@"(?:Motoca\.Game\.)?(?:Player\.)?AnimationParameters");
        var name = new Regex($@"\b(?:{string.Join("|", aliases)})\.Enter\b|""Enter""");
        foreach (Match m in name.Matches(text))
        {
            bool written = Regex.IsMatch(text[..m.Index], @"\.SetBool\(\s*$");
            if (!written) yield return text[..m.Index].Count(c => c == '\n') + 1;
        }
    }

    [Fact]
    public void Only_the_animation_set_up_reads_the_animators_mounted_parameter()
    {
        string root = GameSource();
        var offenders = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(f => (file: Path.GetRelativePath(root, f).Replace('\\', '/'), text: File.ReadAllText(f)))
            .Where(f => !SetUp.Contains(f.file) && !f.file.StartsWith("obj/") && !f.file.StartsWith("bin/"))
            .SelectMany(f => Reads(f.text).Select(line => $"{f.file}:{line}"))
            .ToList();
        Assert.True(offenders.Count == 0, "ask RidingState.Mounted instead of the animator at " + string.Join(", ", offenders));
    }

    [Theory]
    [InlineData("using P = Motoca.Game.Player.AnimationParameters;\nbool m = a.GetBool(P.Enter);", 2)]
    [InlineData("bool m = a.GetBool(Player.AnimationParameters.Enter);", 1)]
    [InlineData("bool m = a.GetBool(\"Enter\");", 1)]
    [InlineData("using AP = Motoca.Game.Player.AnimationParameters;\nif (Bool(AP.Enter)) x();", 2)]
    [InlineData("using P = Motoca.Game.Player.AnimationParameters;\na.SetBool(P.Enter, true);", 0)]
    [InlineData("/// <summary>Publishes \"Enter\".</summary>\nint x;", 0)]
    [InlineData("using P = Motoca.Game.Player.AnimationParameters;\nvar s = P.StateEnterBike; Key.Enter;", 0)]
    public void The_rule_sees_reads_through_any_alias_and_lets_writes_pass(string code, int line)
    {
        var reads = Reads(code).ToList();
        if (line == 0) Assert.Empty(reads);
        else Assert.Equal([line], reads);
    }
}
