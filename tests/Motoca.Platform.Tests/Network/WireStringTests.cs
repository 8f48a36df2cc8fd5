using System.Text;
using Motoca.Platform.Network.Protocol;

namespace Motoca.Platform.Tests.Network;

public sealed class WireStringTests
{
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
    public void A_string_read_through_the_table_reads_as_a_plain_one(byte[] utf8, int? declared, int maxChars)
    {
        var known = new KnownStrings();
        known.Add("GetUp");
        var data = Encoded(utf8, declared);
        var plain = new WireReader(data);
        string a = plain.String(maxChars);
        byte nextA = plain.Byte();
        var tabled = new WireReader(data);
        string b = tabled.String(maxChars, known);
        byte nextB = tabled.Byte();
        Assert.Equal(a, b);
        Assert.Equal(plain.Failed, tabled.Failed);
        Assert.Equal(nextA, nextB);
        if (a == "GetUp") Assert.Same(known.Find("GetUp"), b);
    }
}
