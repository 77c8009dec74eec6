/*
 * Feeds real, damaged and forged sound files to the ContentBuilder's decoder and checks either
 * that samples come out or that the refusal names its reason. Files are read from content/audio
 * under the repository root, changed in memory and passed through DecodeGuarded, which turns a
 * hang into a failed test. OGG damage comes as small text recipes that the test applies to the
 * bytes, while the forged comment header is built by walking the page layout and writing a
 * matching checksum.
 */
using ContentBuilder;

namespace Game.Tests.Content;

/// <summary>The ContentBuilder's sound decoding: the content's sounds decode, damaged ones are refused in a bounded time with the reason.</summary>
public sealed class AudioDecoderTests
{
    private static string Audio(string name) => Path.Combine(Root(), "content", "audio", name);

    private static string Root()
    {
        // Climbs from the test binaries' folder until a parent holds the solution file, so the
        // tests do not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found.");
    }

    // The decoder has hung on damaged files before: a test that would hang fails instead.
    private static (AudioDecoder.Decoded? Clip, string Error) DecodeGuarded(string name, byte[] bytes, TimeSpan? bound = null)
    {
        // Tuple elements are evaluated left to right, so error is read after Decode has set it.
        var decode = Task.Run(() => (AudioDecoder.Decode(name, bytes, out string error, bound), error));
        // A decode that hangs is not stopped here; the wait gives up after 60 seconds and the test
        // fails while the task may still run.
        Assert.True(decode.Wait(TimeSpan.FromSeconds(60)), $"decoding {name} did not return");
        return decode.Result;
    }

    /// <summary>
    /// Names are relative to the audio folder and sorted ordinally, so the cases read the same and
    /// come in the same order on any machine.
    /// </summary>
    public static TheoryData<string> Sounds() =>
        new(Directory.EnumerateFiles(Path.Combine(Root(), "content", "audio"), "*", SearchOption.AllDirectories)
            .Where(AudioDecoder.IsSound).Select(f => Path.GetRelativePath(Path.Combine(Root(), "content", "audio"), f)).Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_of_the_content_decodes_and_its_pages_hold(string name)
    {
        byte[] bytes = File.ReadAllBytes(Audio(name));
        // The string handed out by the page check doubles as the failure message.
        if (name.EndsWith(".ogg", StringComparison.Ordinal)) Assert.True(OggPages.Check(bytes, out string pages), pages);
        var (clip, error) = DecodeGuarded(name, bytes);
        Assert.True(clip is not null, error);
        Assert.True(clip!.Samples.Length > 0);
    }

    // (offset, value) pairs applied to bgm_Main_2.ogg, or a cut or a tail; the reason expected.
    public static TheoryData<string, string> Damages() => new()
    {
        { "15=53 26=C9 44=66 3686=F4 5804=E5 10089=2F", "its OGG page 1 (at byte 0)" }, // the mutant that spun the decoder for ever
        { "5000=00", "fails its checksum" },
        { "cut 6000", "is cut short" },
        { "tail 5", "5 bytes after OGG page" },
        { "0=00", "does not start with an OGG page" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_ogg_is_refused_at_once_with_its_page_named(string damage, string reason)
    {
        byte[] bytes = File.ReadAllBytes(Audio("bgm_Main_2.ogg"));
        // "cut 6000" keeps the first 6000 bytes and "tail 5" appends five zero bytes; anything
        // else is read as a list of changes.
        if (damage.StartsWith("cut ", StringComparison.Ordinal)) bytes = bytes[..int.Parse(damage[4..], System.Globalization.CultureInfo.InvariantCulture)];
        else if (damage.StartsWith("tail ", StringComparison.Ordinal)) bytes = [.. bytes, .. new byte[int.Parse(damage[5..], System.Globalization.CultureInfo.InvariantCulture)]];
        else
        {
            foreach (string change in damage.Split(' '))
            {
                // The offset is decimal and the value hexadecimal: "15=53" writes 0x53 at byte 15.
                var parts = change.Split('=');
                bytes[int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture)] = Convert.ToByte(parts[1], 16);
            }
        }
        var (clip, error) = DecodeGuarded("bgm_Main_2.ogg", bytes);
        Assert.Null(clip);
        Assert.Contains(reason, error);
    }

    // A header length of gigabytes is taken at its word by the decoder, which then allocates it: the
    // header is checked even when its page's checksum was made to match.
    [Theory]
    [InlineData(0, "its Vorbis comment header gives a vendor text longer than the header")]
    [InlineData(1, "comments, more than it can hold")]
    public void A_comment_header_length_past_its_packet_is_refused_even_with_a_good_checksum(int field, string reason)
    {
        byte[] bytes = File.ReadAllBytes(Audio("bgm_Main_2.ogg"));
        // The first page is 27 fixed header bytes, one segment length and a 30-byte packet, so the
        // second page starts at byte 58.
        int second = 28 + 30; // the identification header fills the first page alone
        // Byte 26 of an OGG page holds the number of segment lengths that follow, and the packet
        // data starts right after them.
        int segments = bytes[second + 26];
        int packet = second + 27 + segments;
        Assert.True(bytes.AsSpan(packet, 7).SequenceEqual("\u0003vorbis"u8));
        // The vendor length follows the 7-byte packet signature. It is read before anything is
        // overwritten, because the comment count lies behind the vendor text.
        int vendor = BitConverter.ToInt32(bytes, packet + 7);
        int at = field == 0 ? packet + 7 : packet + 11 + vendor;
        BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), 0x7FFFFFF0);
        int length = 27 + segments;
        // A page's data is as long as the sum of its segment lengths, which gives the span the
        // checksum covers.
        for (int i = 0; i < segments; i++) length += bytes[second + 27 + i];
        // Written last, since the checksum must cover the forged length; otherwise the page check
        // would refuse the file first and the header check would go untested.
        BitConverter.TryWriteBytes(bytes.AsSpan(second + 22, 4), OggPages.Crc(bytes.AsSpan(second, length)));

        var (clip, error) = DecodeGuarded("bgm_Main_2.ogg", bytes);
        Assert.Null(clip);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_decode_that_overruns_its_time_bound_is_abandoned_with_the_reason()
    {
        byte[] bytes = File.ReadAllBytes(Audio("bgm_bossfight.ogg"));
        // One tick is 100 nanoseconds, far too short for a whole music track.
        var (clip, error) = DecodeGuarded("bgm_bossfight.ogg", bytes, TimeSpan.FromTicks(1));
        Assert.Null(clip);
        Assert.StartsWith("decoding did not end within ", error);
        // The same bytes decode under the default bound, so time was the reason for the refusal
        // and the abandoned run does not block a later one.
        Assert.NotNull(DecodeGuarded("bgm_bossfight.ogg", bytes).Clip);
    }

    [Theory]
    [InlineData(9, 44100, "9 channels, more than 8")]
    [InlineData(2, 400_000, "its rate 400000 Hz is above 192000 Hz")]
    public void A_wav_header_out_of_range_is_refused(int channels, int rate, string reason)
    {
        using var stream = new MemoryStream();
        // Disposing the writer completes the header sizes, and ToArray still works on the closed
        // stream. The body is 16 silent frames of 16-bit samples, 288 bytes for 9 channels.
        using (var writer = new NAudio.Wave.WaveFileWriter(stream, new NAudio.Wave.WaveFormat(rate, 16, channels)))
            writer.Write(new byte[channels * 2 * 16], 0, channels * 2 * 16);
        var (clip, error) = DecodeGuarded("x.wav", stream.ToArray());
        Assert.Null(clip);
        Assert.Contains(reason, error);
    }
}
