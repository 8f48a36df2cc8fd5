using Motoca.Platform.Network.Protocol;

namespace Motoca.Server;

/// <summary>
/// What one connection may send: messages and bytes a second, refilled continuously, with room for two seconds of
/// either at once (and always for two of the largest messages). A game sends some 120 messages and a few kilobytes a second,
/// so only a flood meets the bound.
/// </summary>
internal sealed class TrafficBudget(int messagesPerSecond, int bytesPerSecond)
{
    private const double BurstSeconds = 2;
    private readonly double _messageBurst = messagesPerSecond * BurstSeconds;
    private readonly double _byteBurst = Math.Max(bytesPerSecond * BurstSeconds, 2.0 * Wire.MaxMessage);
    private double _messages, _bytes;
    private const long LineIntervalMs = 10_000;
    private long _at = long.MinValue;
    private long _lineAt = long.MinValue;

    /// <summary>
    /// Takes one message of this size from the budget; false (nothing taken) when there is no room for it, with
    /// <paramref name="tell"/> set for the first message dropped in ten seconds (a flood is one line in the log).
    /// </summary>
    public bool Take(int bytes, long now, out bool tell)
    {
        if (_at == long.MinValue)
        {
            _messages = _messageBurst;
            _bytes = _byteBurst;
        }
        else if (now > _at)
        {
            double seconds = (now - _at) / 1000.0;
            _messages = Math.Min(_messageBurst, _messages + seconds * messagesPerSecond);
            _bytes = Math.Min(_byteBurst, _bytes + seconds * bytesPerSecond);
        }
        _at = now;
        tell = false;
        if (_messages < 1 || _bytes < bytes)
        {
            tell = _lineAt == long.MinValue || now - _lineAt >= LineIntervalMs;
            if (tell) _lineAt = now;
            return false;
        }
        _messages -= 1;
        _bytes -= bytes;
        return true;
    }
}
