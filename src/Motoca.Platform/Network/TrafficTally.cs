namespace Motoca.Platform.Network;

/// <summary>
/// What a client sent, by line: each stream's header and each streamed component's share of it, each remote call by
/// method name, every other message by kind. Off unless a tally is given to the client (the room benchmark and
/// developers' logs give one); a line once seen is counted again without allocating. Not thread-safe: counted on the
/// thread that sends.
/// </summary>
public sealed class TrafficTally
{
    /// <summary>One line's count and bytes so far.</summary>
    public sealed class Line(string group, string name)
    {
        /// <summary>"stream", "call" or "message".</summary>
        public string Group { get; } = group;

        /// <summary>The component, method or message kind.</summary>
        public string Name { get; } = name;

        /// <summary>Times counted (messages, or component blocks).</summary>
        public long Count { get; internal set; }

        /// <summary>Bytes counted.</summary>
        public long Bytes { get; internal set; }
    }

    // Room for every line a room's client sends from the start, so that a line first seen late (a fall's stream) only adds itself.
    private readonly Dictionary<(string, string), Line> _lines = new(128);

    /// <summary>Every line so far.</summary>
    public IEnumerable<Line> Lines => _lines.Values;

    /// <summary>Counts bytes on a line.</summary>
    public void Add(string group, string name, int bytes)
    {
        if (!_lines.TryGetValue((group, name), out var line)) _lines[(group, name)] = line = new Line(group, name);
        line.Count++;
        line.Bytes += bytes;
    }

    /// <summary>Forgets every count (the lines stay, so counting again allocates nothing).</summary>
    public void Clear()
    {
        foreach (var line in _lines.Values) line.Count = line.Bytes = 0;
    }
}
