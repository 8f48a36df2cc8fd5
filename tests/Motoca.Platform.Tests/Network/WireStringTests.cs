/*
 * Checks that the cheaper ways to read a string off the wire, through a table of known texts, a
 * store of recent ones or a reused char buffer, agree with the plain read. Each case is encoded
 * once and read by a fresh WireReader per way; text, failure flag and the byte after it must
 * match. A last test pins down how RecentStrings gives up old entries.
 */
using System.Text;
using Motoca.Platform.Network.Protocol;

namespace Motoca.Platform.Tests.Network;

public sealed class WireStringTests
{
    /// <summary>
    /// declaredLength replaces the true byte count in the prefix, so a case can announce more bytes
    /// than follow (9 for the 3 of "Cut") or a negative number.
    /// </summary>
    private static byte[] Encoded(byte[] utf8, int? declaredLength = null)
    {
        var w = new WireWriter();
        w.Int(declaredLength ?? utf8.Length);
        w.Raw(utf8);
        w.Byte(7); // what follows must be read from the right place
        return w.Span.ToArray();
    }

    public static TheoryData<byte[], int?, int> Cases => new()
    {
        { Encoding.UTF8.GetBytes("GetUp"), null, 64 },            // known
        { Encoding.UTF8.GetBytes("NotBound"), null, 64 },         // unknown: a new string
        { Encoding.UTF8.GetBytes(""), null, 64 },
        { Encoding.UTF8.GetBytes("Ação"), null, 64 },             // multi-byte
        { new byte[] { 0x47, 0xFF, 0xC3 }, null, 64 },            // invalid UTF-8 replaced alike
        { Encoding.UTF8.GetBytes("TooLongName"), null, 4 },       // over the character limit fails
        { Encoding.UTF8.GetBytes("Cut"), 9, 64 },                 // shorter than declared fails
        { Encoding.UTF8.GetBytes("Neg"), -1, 64 },
        { Encoding.UTF8.GetBytes(new string('x', 300)), null, 300 }, // past the table's lookup size
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_string_read_through_a_table_or_into_a_buffer_reads_as_a_plain_one(byte[] utf8, int? declared, int maxChars)
    {
        var known = new KnownStrings();
        known.Add("GetUp");
        var data = Encoded(utf8, declared);
        var plain = new WireReader(data);
        string a = plain.String(maxChars);
        // Reading one byte further shows where the reader stopped: 7 after a good string, and
        // after a failed one whatever the plain reader gives, which the others must match.
        byte nextA = plain.Byte();
        var tabled = new WireReader(data);
        string b = tabled.String(maxChars, known);
        byte nextB = tabled.Byte();
        Assert.Equal(a, b);
        Assert.Equal(plain.Failed, tabled.Failed);
        Assert.Equal(nextA, nextB);
        // The same instance, not just equal text, proves that the table's string was handed out
        // and no new one made.
        if (a == "GetUp") Assert.Same(known.Find("GetUp"), b);

        var recent = new RecentStrings();
        var held = new WireReader(data);
        string c = held.String(maxChars, recent);
        Assert.Equal((a, plain.Failed, nextA), (c, held.Failed, held.Byte()));
        var again = new WireReader(data);
        // A second read of the same bytes must return the stored instance. Empty texts and those
        // over MaxChars are left out of this check.
        if (a.Length is > 0 and <= RecentStrings.MaxChars) Assert.Same(c, again.String(maxChars, recent));

        // Into a buffer too short at first, and into one that held a longer text before.
        foreach (var buffer in new[] { new char[1], new char[400] })
        {
            // A foreach variable cannot be passed by ref, and the reader has to put a larger array
            // in its place when one char is too few. The '#' fill would show if n counted chars
            // that were not written.
            var chars = buffer;
            Array.Fill(chars, '#');
            var into = new WireReader(data);
            int n = into.String(ref chars, maxChars);
            Assert.Equal((a, plain.Failed, nextA), (new string(chars, 0, n), into.Failed, into.Byte()));
        }
    }

    [Fact]
    public void The_recent_texts_hold_the_newest_ones_up_to_their_bound()
    {
        var recent = new RecentStrings(capacity: 2);
        string a = recent.Get("92 1234"), b = recent.Get("92 5678");
        Assert.Same(a, recent.Get("92 1234".AsSpan()));
        // "92 1234" was looked up just before and still goes first, so age counts from when a text
        // was added, not from its last use.
        string c = recent.Get("92 9999"); // the oldest, "92 1234", gives way
        // Asking for it again stores a new instance, which pushes out "92 5678" and leaves "92
        // 9999" in place for the next check.
        Assert.NotSame(a, recent.Get("92 1234"));
        Assert.Same(c, recent.Get("92 9999"));
        Assert.Equal("92 5678", b);
    }
}
