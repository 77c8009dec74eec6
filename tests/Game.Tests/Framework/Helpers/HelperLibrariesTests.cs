/*
 * Tests the helpers that mostly work on plain values, largely as tables of inputs and expected
 * results. Some helpers depend on process-wide state: the wall clock, the current directory, the
 * shared random source and a static tween value. Those tests set that state first, and the clock
 * and directory tests restore it in a finally block. The MetaRandom tests differ in that the
 * caller holds the state, passing a seed in and receiving the next one through an out parameter.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using FrameCore;
using Game.Tests.Sdk.HostPlatform;

namespace Game.Tests.Framework.Helpers;

using CoreUtil = FrameCore.Util;
using PlainUtil = global::Util;

/// <summary>The plain-number helpers the scripts call: easing, moves, angles, digests, time stamps, parsers, descriptions, the caller-seeded random source.</summary>
public sealed class HelperLibrariesTests : GameTestBase
{
    /// <summary>
    /// The third number divides the remaining distance: 10 to 0 by 4 moves 2.5 and gives 7.5. For
    /// the PushTo pair the minimum is only the distance under which the value lands on the target.
    /// FloatPushTo also uses it as the smallest step, so 10 / 100 = 0.1 becomes 1, and the last
    /// variant caps the step as well, so 10 / 2 = 5 becomes 3.
    /// </summary>
    [Theory]
    // FrameCore.Util.PushTo takes the step at exactly minStep; Util.PushTo lands.
    [InlineData("core.PushTo", 0f, 10f, 2f, 10f, 0f, 5f)]
    [InlineData("plain.PushTo", 0f, 10f, 2f, 10f, 0f, 10f)]
    [InlineData("core.PushTo", 0f, 10f, 2f, 11f, 0f, 10f)]
    [InlineData("plain.PushTo", 0f, 10f, 2f, 11f, 0f, 10f)]
    [InlineData("core.PushTo", 10f, 0f, 4f, 1f, 0f, 7.5f)]
    // The minimum step, the destination once nearer, the plain division between.
    [InlineData("FloatPushTo", 0f, 10f, 100f, 1f, 0f, 1f)]
    [InlineData("FloatPushTo", 0f, 10f, 100f, 11f, 0f, 10f)]
    [InlineData("FloatPushTo", 0f, -10f, 2f, 1f, 0f, -5f)]
    [InlineData("FloatPushToWithMinMax", 0f, 10f, 2f, 1f, 3f, 3f)]
    [InlineData("FloatPushToWithMinMax", 0f, 10f, 100f, 1f, 3f, 1f)]
    [InlineData("FloatPushToWithMinMax", 0f, 10f, 4f, 1f, 3f, 2.5f)]
    [InlineData("FloatPushToWithMinMax", 0f, 10f, 4f, 11f, 30f, 10f)]
    public void Easing_steps_follow_their_table_at_the_boundaries(string op, float source, float target, float p, float min, float max, float expected)
    {
        // Only the last arm uses max. It is also the default, so a mistyped operation name would
        // silently run FloatPushToWithMinMax.
        float got = op switch
        {
            "core.PushTo" => CoreUtil.PushTo(source, target, p, min),
            "plain.PushTo" => PlainUtil.PushTo(source, target, p, min),
            "FloatPushTo" => CoreUtil.FloatPushTo(source, target, p, min),
            _ => CoreUtil.FloatPushToWithMinMax(source, target, p, min, max),
        };
        Assert.Equal(expected, got, 5);
    }

    [Fact]
    public void Vector_easing_steps_measure_the_distance_by_length()
    {
        var from = Vector3.Zero;
        var to = new Vector3(3, 4, 0); // length 5
        // Length 5 is below 6, so the move lands; at exactly 5 it still takes the half step.
        Assert.Equal(to, CoreUtil.PushTo(from, to, 2, 6));
        Assert.Equal(new Vector3(1.5f, 2, 0), CoreUtil.PushTo(from, to, 2, 5));
        // The step 5 / 100 = 0.05 is raised to 1 along the unit direction (0.6, 0.8). With a
        // minimum of 5.5, more than the distance, the next call lands.
        Assert.Equal(new Vector3(0.6f, 0.8f, 0), CoreUtil.Vec3PushTo(from, to, 100, 1));
        Assert.Equal(to, CoreUtil.Vec3PushTo(from, to, 100, 5.5f));
        Assert.Equal(new Vector3(1.5f, 2, 0), CoreUtil.Vec3PushTo(from, to, 2, 1));
        Assert.Equal(Vector3.Zero, CoreUtil.Vec3MoveForCam(from, to));
    }

    /// <summary>
    /// The limit is a size without sign and applies in both directions: 3 towards 1 by 1 gives 2,
    /// and 5 towards -5 by 20 stops at -5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 5f, 1f)]
    [InlineData(3f, 1f, 1f, 2f)]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(1f, 1f, 3f, 1f)]
    [InlineData(5f, -5f, 20f, -5f)]
    public void MoveTo_moves_by_max_and_never_past_the_target(float source, float target, float max, float expected) =>
        Assert.Equal(expected, CoreUtil.MoveTo(source, target, max));

    /// <summary>
    /// The result runs from 0 up to 360, so straight left is 270 and not -90. Two equal points have
    /// no bearing and give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 90f)]
    [InlineData(0f, 0f, 0f, -1f, 180f)]
    [InlineData(0f, 0f, -1f, 0f, 270f)]
    [InlineData(2f, 2f, 2f, 2f, 0f)]
    [InlineData(1f, 1f, 2f, 2f, 45f)]
    public void SetAngle_is_the_bearing_clockwise_from_up(float fx, float fy, float tx, float ty, float expected) =>
        Assert.Equal(expected, CoreUtil.SetAngle(new Vector2(fx, fy), new Vector2(tx, ty)), 3);

    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("登录 Login")]
    public void Md5Sum_is_the_upper_case_digest_of_the_UTF8_bytes(string text)
    {
        string expected = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));
        string got = CoreUtil.Md5Sum(text);
        Assert.Equal(expected, got);
        Assert.Equal(32, got.Length);
        Assert.Equal(got.ToUpperInvariant(), got);
        if (text.Length == 0) Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", got);
    }

    [Fact]
    public void Time_stamps_read_the_wall_clock_in_UTC_and_as_local_time()
    {
        // A made-up zone of eight hours keeps the result independent of the machine's own time
        // zone.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Plus8", TimeSpan.FromHours(8), "Plus8", "Plus8");
        WallClock.Provider = new FixedClock(new DateTimeOffset(2024, 3, 1, 12, 30, 15, 250, TimeSpan.Zero), zone);
        try
        {
            long utc = new DateTimeOffset(2024, 3, 1, 12, 30, 15, 250, TimeSpan.Zero).ToUnixTimeMilliseconds();
            Assert.Equal(utc, CoreUtil.GetUtcTimestamp());
            // The current time stamp is the UTC one moved by the zone offset, here 28,800,000 ms.
            // It is therefore not a Unix time; TimestampToDateTime takes the UTC value and adds
            // the offset itself.
            Assert.Equal(utc + 8 * 3600_000L, CoreUtil.GetCurrentTimestamp());
            var local = CoreUtil.TimestampToDateTime(utc);
            Assert.Equal(new DateTime(2024, 3, 1, 20, 30, 15, 250), local);
            Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), CoreUtil.TimestampToDateTime(0));
        }
        finally { WallClock.Reset(); }
    }

    [Fact]
    public void The_parsers_read_vectors_and_integer_lists_and_raise_on_bad_text()
    {
        Assert.Equal(new Vector3(1, 2, 3), CoreUtil.StringToVector3("(1,2,3)"));
        // Brackets are optional, spaces around a number are allowed and a fourth number is
        // ignored.
        Assert.Equal(new Vector3(1.5f, -2, 0.25f), CoreUtil.StringToVector3("1.5, -2 ,0.25,9"));
        Assert.Equal([4, 5], CoreUtil.StringToIntList("4,5"));
        Assert.Equal([-7], CoreUtil.StringToIntList("-7"));

        // Too few parts fail on the index, while a part that is no number fails in parsing. An
        // empty list text counts as one empty part, so it raises and does not give an empty list.
        Assert.Throws<IndexOutOfRangeException>(() => CoreUtil.StringToVector3("(1,2)"));
        Assert.Throws<FormatException>(() => CoreUtil.StringToVector3("(1,x,3)"));
        Assert.Throws<FormatException>(() => CoreUtil.StringToIntList(""));
        Assert.Throws<FormatException>(() => CoreUtil.StringToIntList("4,,5"));
        Assert.Throws<FormatException>(() => CoreUtil.StringToIntList("4,5.5"));
    }

    public enum Described
    {
        [EnumDescription("第一")] First = 1,
        Second = 2,
        [EnumDescription("third")] Third = 7,
    }

    /// <summary>
    /// Two names for one value cannot both be keys in a map keyed by value, so the description list
    /// raises.
    /// </summary>
    public enum Shared { A = 1, B = 1 }

    [Fact]
    public void Enumeration_descriptions_come_from_the_attribute_and_a_shared_value_is_an_error()
    {
        var map = CoreUtil.GetEnumDescriptionList(typeof(Described));
        // The map is keyed by the number as a long. A member without a description gives an empty
        // text, whereas a number that is no member gives null, so callers can tell the two apart.
        Assert.Equal(new Dictionary<long, string> { [1] = "第一", [2] = "", [7] = "third" }, map);
        Assert.Equal("third", CoreUtil.GetEnumDescriptionByType(typeof(Described), 7));
        Assert.Equal("", CoreUtil.GetEnumDescriptionByType(typeof(Described), 2));
        Assert.Null(CoreUtil.GetEnumDescriptionByType(typeof(Described), 3));
        Assert.Throws<ArgumentException>(() => CoreUtil.GetEnumDescriptionList(typeof(Shared)));
        Assert.Throws<ArgumentException>(() => CoreUtil.GetEnumDescriptionList(typeof(string)));
    }

    [Fact]
    public void IsFileExist_looks_inside_the_Assets_folder_only()
    {
        // The lookup starts from Assets under the current directory, so the test builds its own
        // tree in a uniquely named temporary folder and moves there.
        string work = Path.Combine(Path.GetTempPath(), "isfile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(work, "Assets", "Configs"));
        File.WriteAllText(Path.Combine(work, "Assets", "Configs", "a.json"), "{}");
        File.WriteAllText(Path.Combine(work, "outside.txt"), "x");
        string before = Directory.GetCurrentDirectory();
        try
        {
            Directory.SetCurrentDirectory(work);
            Assert.True(CoreUtil.IsFileExist("Configs/a.json"));
            Assert.True(CoreUtil.IsFileExist("Configs\\a.json"));
            Assert.False(CoreUtil.IsFileExist("Configs/b.json"));
            // Covers climbing out with dots, absolute paths, a drive path and an empty name. Each
            // is refused even where the file exists, as outside.txt does.
            foreach (string bad in new[] { "../outside.txt", "Configs/../../outside.txt", Path.Combine(work, "outside.txt"), "/etc/hostname", "C:/x", "" })
                Assert.False(CoreUtil.IsFileExist(bad));
            // Six is the number of refused names in the loop; the merely missing b.json adds no
            // error.
            Assert.Equal(6, Logged.Count(l => l.Type == LogType.Error && l.Message.Contains("IsFileExist")));
        }
        finally
        {
            // The directory is left before it is deleted, since some systems refuse to remove the
            // current directory of a process.
            Directory.SetCurrentDirectory(before);
            Directory.Delete(work, recursive: true);
        }
    }

    [Fact]
    public void Math_helpers_normalise_measure_and_draw_from_the_shared_source()
    {
        MathUtil.GetNormalizeV2(3, 4, out float nx, out float ny);
        Assert.Equal((0.6f, 0.8f), (nx, ny));
        // A vector this short is treated as zero, so it gives no direction instead of a
        // full-length one.
        MathUtil.GetDirection(0.000001f, 0, out float dx, out float dy);
        Assert.Equal((0f, 0f), (dx, dy));
        Assert.Equal(5f, MathUtil.GetMagnitude(3, 4));
        Assert.Equal(5f, MathUtil.GetDistanceV2(1, 1, 4, 5));
        Assert.Equal(90f, MathUtil.GetDeltaAngle(1, 0, 0, 1), 3);
        // Only directions count: a length of 2 does not change the angle. A zero vector has no
        // direction and gives 0.
        Assert.Equal(180f, MathUtil.GetDeltaAngle(1, 0, -2, 0), 3);
        Assert.Equal(0f, MathUtil.GetDeltaAngle(0, 0, 0, 1));

        SharedRandom.InitState(42);
        var expected = Enumerable.Range(0, 20).Select(_ => SharedRandom.Range(3, 9)).ToArray();
        // Reseeding with the same number makes both sequences equal only if RangeByInt draws from
        // SharedRandom with the same bounds, one draw for each call. The upper bound is exclusive,
        // hence 3 to 8.
        SharedRandom.InitState(42);
        Assert.Equal(expected, Enumerable.Range(0, 20).Select(_ => MathUtil.RangeByInt(3, 9)).ToArray());
        Assert.All(expected, v => Assert.InRange(v, 3, 8));

        int before = DebugLines.Count;
        MathUtil.DrawLine(2, 0, 0, 5, 5, 1, Color.White);
        Assert.Equal(before + 1, DebugLines.Count);
    }

    [Fact]
    public void TweenUtil_sets_its_value_to_the_start_and_tweens_it_to_the_end()
    {
        // A value unlike both ends shows that To writes the start value at once, before any frame
        // runs.
        TweenUtil.myValue = 99;
        TweenUtil.To(2, 6, 1);
        Assert.Equal(2f, TweenUtil.myValue);
        // Thirty frames of 0.05 make 1.5 seconds, past the tween's duration of 1.
        Frames(30, 0.05f);
        Assert.Equal(6f, TweenUtil.myValue);
    }

    /// <summary>
    /// Small seeds are multiplied by 16807 modulo 2147483647. The large results fit 16807 * (s %
    /// 127773) - 2836 * (s / 127773), plus 2147483647 when negative: 1672531200000 splits into
    /// 13089864 and remainder 7128, which gives -34855570361, and that wraps to
    /// 18446744038853981255. A plain modulo would give another value, so such a change would break
    /// agreement between peers.
    /// </summary>
    [Theory]
    [InlineData(1UL, 16807UL)]
    [InlineData(16807UL, 282475249UL)]
    [InlineData(1622650073UL, 984943658UL)]
    [InlineData(207482415UL, 1790989824UL)]
    // Large seeds are stepped whole, with 64-bit wrap-around, as every peer steps them: a millisecond
    // time stamp, and the states after it.
    [InlineData(1672531200000UL, 18446744038853981255UL)]
    [InlineData(18446744038853981255UL, 18037307292786898815UL)]
    [InlineData(18037307292786898815UL, 18046394993331209918UL)]
    [InlineData(4294967301UL, 117649UL)]
    [InlineData(18446744073709551615UL, 18037307293998906911UL)]
    // The one state that maps to itself, 2^31 − 1, and the seeds that step to it go on from 16807.
    [InlineData(0UL, 16807UL)]
    [InlineData(2147483647UL, 16807UL)]
    [InlineData(4294967294UL, 16807UL)]
    public void MetaRandom_steps_the_minimal_standard_generator(ulong seed, ulong next)
    {
        MetaRandom.DoRandom(seed, out ulong got);
        Assert.Equal(next, got);
    }

    /// <summary>
    /// The draw fits the incoming seed, not the new one: 1622650073 / 2147483647 is about 0.756,
    /// times 6 values plus 1 is 5.53, cut to 5. The cut is towards zero, so with bounds -5 and 5
    /// the sum -4.995 gives -4.
    /// </summary>
    [Theory]
    [InlineData(1f, 6f, 1622650073UL, 5L, 984943658UL)]
    [InlineData(1f, 100f, 207482415UL, 10L, 1790989824UL)]
    [InlineData(-5f, 5f, 1000000UL, -4L, 16807000000UL % 2147483647UL)]
    [InlineData(1f, 6f, 1672531200000UL, 5L, 18446744038853981255UL)]
    [InlineData(1f, 6f, 18446744038853981255UL, 5L, 18037307292786898815UL)]
    [InlineData(1f, 6f, 18037307292786898815UL, 4L, 18046394993331209918UL)]
    // A fraction that rounds to 1 would draw m2 + 1: the draw stays at m2.
    [InlineData(1f, 6f, 2147483584UL, 6L, 2146424806UL)]
    public void MetaRandom_integer_draws_match_the_known_vectors(float m1, float m2, ulong seed, long value, ulong next)
    {
        Assert.Equal(value, MetaRandom.DoRandom(m1, m2, seed, out ulong newseed));
        Assert.Equal(next, newseed);
    }

    /// <summary>
    /// These seeds sit at or next to the edges of the 31-bit range, where a state could become 0,
    /// repeat itself or give a fraction of 1.
    /// </summary>
    [Theory]
    [InlineData(0UL)]
    [InlineData(2147483647UL)]
    [InlineData(2147483584UL)]
    [InlineData(2147483646UL)]
    [InlineData(4294967295UL)]
    public void MetaRandom_never_sticks_nor_draws_past_the_top(ulong seed)
    {
        var seen = new HashSet<ulong>();
        ulong s = seed;
        for (int i = 0; i < 50; i++)
        {
            // The seed is passed by value and then overwritten through the out parameter, so each
            // turn continues from the last state.
            long v = MetaRandom.DoRandom(1, 6, s, out s);
            Assert.InRange(v, 1, 6);
            Assert.InRange(s, 1UL, 2147483646UL);
            seen.Add(s);
        }
        // Fifty different states from fifty steps show that the sequence entered no short cycle.
        Assert.Equal(50, seen.Count);
    }

    [Fact]
    public void MetaRandom_logs_reversed_bounds_and_its_bucket_test()
    {
        // Reversed bounds are reported in the log and do not raise an exception.
        MetaRandom.DoRandom(6, 1, 12345, out _);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message == "传入参数错误");
        // Clearing first makes the count below cover only the lines that Test writes.
        Logged.Clear();
        MetaRandom.Test(1);
        var lines = Logged.Where(l => l.Type == LogType.Log).Select(l => l.Message).ToList();
        Assert.Equal(100, lines.Count);
        // One line is logged for each of 100 buckets, as index, count and share. With the argument
        // 1 all 100000 draws fall into bucket 0, so the last bucket reads 0.
        Assert.Equal("0:100000  100%", lines[0]);
        Assert.Equal("99:0  0%", lines[99]);
    }
}
