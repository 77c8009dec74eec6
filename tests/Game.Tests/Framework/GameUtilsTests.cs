/*
 * Covers the mixed helpers of GameUtils: time stamps, hex text, digests, scene roots, array
 * setters, texture painters, the Android look-ups and additive scenes. Time tests set the static
 * GameUtils.LocalZone to a made-up zone so results do not depend on the machine, and Dispose
 * clears it again. Painter tests use PixelSurface for the plain arithmetic and Texture for the row
 * order of engine textures. Scene loads and unloads are queued, so their effects are read after
 * Frames(1).
 */
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;

namespace Game.Tests.Framework;

/// <summary>Time stamps in fixed zones, hex and MD5 helpers, root lists, array setters, painters, scenes and the Java look-ups.</summary>
public class GameUtilsTests : HostTestBase
{
    // One hour ahead of UTC, two in summer: from the last Sunday of March 01:00 UTC to the last Sunday of October.
    private static readonly TimeZoneInfo SummerTimeZone = TimeZoneInfo.CreateCustomTimeZone("Test+1/+2", TimeSpan.FromHours(1),
        "Test+1/+2", "Test+1", "Test+2",
        [
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        ]);

    /// <summary>
    /// A zone without summer time, so any shift in its rows comes from the base offset alone.
    /// </summary>
    private static readonly TimeZoneInfo EightHoursAhead =
        TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "Test+8", "Test+8");

    /// <summary>
    /// LocalZone is static, so a zone left behind would leak into later tests. It is cleared before
    /// the base class tears down the host.
    /// </summary>
    public override void Dispose()
    {
        GameUtils.LocalZone = null;
        base.Dispose();
    }

    /// <summary>
    /// The offset must be looked up for the stamp's own instant. 1711846800000 is 01:00 UTC on 31
    /// March 2024, the moment of the change: one second earlier +1 gives 01:59:59, and at the
    /// change +2 gives 03:00:00, so local 02:xx does not occur. The negative stamp shows that
    /// instants before 1970 work too.
    /// </summary>
    [Theory]
    [InlineData("Test+8", 0d, "1970/01/01 08:00:00")]
    [InlineData("Test+8", 1_700_000_000_000d, "2023/11/15 06:13:20")]
    [InlineData("Test+1/+2", 1_705_320_000_000d, "2024/01/15 13:00:00")] // winter: +1
    [InlineData("Test+1/+2", 1_721_044_800_000d, "2024/07/15 14:00:00")] // summer: +2
    [InlineData("Test+1/+2", 1_711_846_799_000d, "2024/03/31 01:59:59")] // just before the spring change
    [InlineData("Test+1/+2", 1_711_846_800_000d, "2024/03/31 03:00:00")] // just after it
    [InlineData("Test+1/+2", -1_000d, "1970/01/01 00:59:59")]
    public void TimestampToTime_uses_the_zones_offset_at_that_instant(string zone, double stamp, string expected)
    {
        GameUtils.LocalZone = zone == "Test+8" ? EightHoursAhead : SummerTimeZone;
        Assert.Equal(expected, GameUtils.TimestampToTime(stamp));
        // "R" with the invariant culture writes the number exactly and with a point, so the text
        // overload gets the same stamp whatever the machine's culture is.
        Assert.Equal(expected, GameUtils.TimestampStrToTime(stamp.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// 0.5 is not whole, 1e15 is the first value past the range and NaN is no number; each is
    /// refused instead of being rounded or clamped.
    /// </summary>
    [Theory]
    [InlineData(0.5)]
    [InlineData(1e15)]
    [InlineData(double.NaN)]
    public void TimestampToTime_refuses_stamps_that_are_not_whole_milliseconds_below_ten_to_the_fifteenth(double stamp)
    {
        Assert.Throws<FormatException>(() => GameUtils.TimestampToTime(stamp));
    }

    [Fact]
    public void TimestampStrToTime_refuses_text_that_is_no_number()
    {
        Assert.Throws<FormatException>(() => GameUtils.TimestampStrToTime("soon"));
    }

    [Fact]
    public void The_current_timestamp_is_the_utc_stamp_plus_the_zones_offset_now()
    {
        GameUtils.LocalZone = SummerTimeZone;
        // Read before the helper is called, so the differences below cannot be negative; the five
        // seconds allow for a slow run.
        long utc = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long offset = (long)SummerTimeZone.GetUtcOffset(DateTime.UtcNow).TotalMilliseconds;
        long stamp = GameUtils.GetCurrentTimestamp();
        Assert.InRange(stamp - utc - offset, 0, 5_000);
        // GetTimeDouble carries no zone offset, unlike GetCurrentTimestamp, so the two must not be
        // mixed in one subtraction.
        Assert.InRange(GameUtils.GetTimeDouble() - utc, 0, 5_000);
    }

    /// <summary>
    /// Digits are not paired: "ff" gives 15, 15 and not 255. Underscores are skipped wherever they
    /// stand, so a text made up of them gives an empty array.
    /// </summary>
    [Theory]
    [InlineData("1_ff", new byte[] { 1, 15, 15 })]
    [InlineData("", new byte[0])]
    [InlineData("___", new byte[0])]
    [InlineData("aB09", new byte[] { 10, 11, 0, 9 })]
    public void StringToByte_turns_each_hex_digit_into_one_byte(string text, byte[] expected)
    {
        Assert.Equal(expected, GameUtils.StringToByte(text));
    }

    [Theory]
    [InlineData("1_g")]
    [InlineData("-1")]
    [InlineData("1 2")]
    public void StringToByte_refuses_other_characters(string text)
    {
        Assert.Throws<FormatException>(() => GameUtils.StringToByte(text));
    }

    /// <summary>
    /// This is not the inverse of StringToByte: { 1, 255 } is written as "1_ff", which reads back
    /// as { 1, 15, 15 }. Without leading zeros the underscore is what keeps the bytes apart.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 255 }, "1_ff")]
    [InlineData(new byte[] { 0, 10, 255 }, "0_a_ff")]
    [InlineData(new byte[0], "")]
    public void ByteToString_writes_lower_case_hex_without_leading_zeros(byte[] bytes, string expected)
    {
        Assert.Equal(expected, GameUtils.ByteToString(bytes));
    }

    [Fact]
    public void MD5Encrypt16_gives_bytes_4_to_11_of_the_digest_and_RaceID_a_fresh_one()
    {
        // The full MD5 of "abc" is 900150983CD24FB0D6963F7D28E17F72; dropping four bytes, or eight
        // digits, at each end leaves this middle part.
        Assert.Equal("3CD24FB0D6963F7D", GameUtils.MD5Encrypt16("abc"));
        string a = GameUtils.RaceID(), b = GameUtils.RaceID();
        Assert.Matches("^[0-9A-F]{16}$", a);
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void Root_lists_hold_the_active_roots_of_all_scenes_kept_ones_included_in_order()
    {
        var first = new SceneObject("first");
        // A child and an inactive root are set up to be left out of both lists.
        new SceneObject("child").Transform.SetParent(first.Transform);
        new SceneObject("hidden").SetActive(false);
        var kept = GameUtils.LoadGameObjectDontDestroyOnLoad("kept");
        var last = new SceneObject("last");

        Assert.Equal([first, kept, last], GameUtils.GetMainGameObjects());
        Assert.Equal([first, kept, last], GameUtils.GetDontDestroyOnLoadGameObjects());

        // The load replaces the scene with the next frame and only the root marked to be kept
        // survives it.
        Scene.Load("Other");
        Frames(1);
        Assert.Equal([kept], GameUtils.GetMainGameObjects());
    }

    [Fact]
    public void Array_setters_set_one_element_and_refuse_indices_outside_without_change()
    {
        var grid = new int[2, 3];
        GameUtils.SetArray2DValue(grid, 7, 1, 2);
        Assert.Equal(7, grid[1, 2]);
        // The first dimension is 2 long, so index 2 is one past its end; the sum of 7 then proves
        // that the refused writes touched no other cell.
        Assert.Throws<IndexOutOfRangeException>(() => GameUtils.SetArray2DValue(grid, 9, 2, 0));
        Assert.Throws<IndexOutOfRangeException>(() => GameUtils.SetArray2DValue(grid, 9, 0, -1));
        Assert.Equal(7, grid.Cast<int>().Sum());

        var cube = new float[2, 2, 2];
        GameUtils.SetArray3DValue(cube, 1.5f, 1, 0, 1);
        Assert.Equal(1.5f, cube[1, 0, 1]);
        Assert.Throws<IndexOutOfRangeException>(() => GameUtils.SetArray3DValue(cube, 2f, 0, 0, 2));
        Assert.Equal(1.5f, cube.Cast<float>().Sum());
    }

    /// <summary>
    /// The width sets the columns: 160 / 20 = 8. Block 9 is therefore column 1 of row 1 and covers
    /// pixels 20 to 39 both ways. Sixteen blocks fill two rows, so painting ends at y = 39 and
    /// higher pixels keep the clear start value.
    /// </summary>
    [Fact]
    public void The_fog_painter_paints_blocks_of_20_pixels_in_8_columns_on_a_new_texture()
    {
        var blocks = new int[16];
        blocks[9] = 1;
        var made = GameUtils.GetWarFogTexture(null, 160, blocks);
        // A new engine texture, read here as the painter sees it: row 0 at the bottom.
        var texture = new TextureSurface(made);
        Assert.Equal((160, 160), (texture.Width, texture.Height));
        Assert.True(made.Version > 0);
        Assert.Equal(Color.White, texture.GetPixel(20, 20));
        Assert.Equal(Color.White, texture.GetPixel(39, 39));
        Assert.Equal(Color.Black, texture.GetPixel(40, 20));
        Assert.Equal(Color.Black, texture.GetPixel(19, 39));
        Assert.Equal(Color.Black, texture.GetPixel(0, 0));
        Assert.Equal(Color.Clear, texture.GetPixel(0, 40)); // past the 16 blocks: untouched
    }

    /// <summary>
    /// Columns still follow from the width argument, 160, and not from the 30 pixel target. Block 9
    /// starts at (20, 20) and is cut off at 29, while blocks wholly outside must be skipped without
    /// an error.
    /// </summary>
    [Fact]
    public void The_fog_painter_paints_a_given_texture_and_skips_blocks_outside_it()
    {
        var target = new PixelSurface(30, 30);
        Assert.Same(target, GameUtils.PaintWarFog(target, 160, Enumerable.Repeat(1, 20).ToArray()));
        Assert.Equal(Color.White, target.GetPixel(29, 29));
    }

    [Fact]
    public void Painters_paint_engine_textures_with_the_lower_left_pixel_first()
    {
        var texture = new Texture("fog", 4, 2);
        var overlay = new Texture("dot", 1, 1);
        overlay.SetPixel(0, 0, new Color(0, 1, 0, 1));

        // The overlay goes to surface position (1, 0). With a height of 2 that is texture row 2 -
        // 1 - 0 = 1, so the two classes count rows from opposite ends.
        Assert.Same(texture, GameUtils.GetOverlayTexture(texture, overlay, 1, 0));

        // Surface row 0 is the texture's bottom row, which the texture stores last.
        Assert.Equal(new Color(0, 1, 0, 1), texture.GetPixel(1, 1));
        Assert.Equal(Color.Clear, texture.GetPixel(1, 0));
        Assert.True(texture.Version > 0);
    }

    [Fact]
    public void The_overlay_is_added_unscaled_at_its_corner_with_weight_one()
    {
        var origin = new PixelSurface(8, 8);
        origin.SetPixel(3, 2, new Color(0.25f, 0, 0, 0));
        var overlay = new PixelSurface(2, 2);
        overlay.SetPixel(0, 0, new Color(0.5f, 0.5f, 0.5f, 1));
        overlay.SetPixel(1, 1, new Color(0, 1, 0, 1));
        // Colours are summed per channel, alpha included: red is 0.25 + 0.5 = 0.75 at the corner,
        // and overlay pixel (1, 1) lands on (4, 3). The surface is applied once after all pixels,
        // not once per pixel.
        Assert.Same(origin, GameUtils.AddOverlay(origin, overlay, 3, 2));
        Assert.Equal(new Color(0.75f, 0.5f, 0.5f, 1), origin.GetPixel(3, 2));
        Assert.Equal(new Color(0, 1, 0, 1), origin.GetPixel(4, 3));
        Assert.Equal(1, origin.ApplyCount);
    }

    [Fact]
    public void A_weighted_overlay_is_scaled_about_its_centre_and_pixels_outside_the_origin_are_skipped()
    {
        var origin = new PixelSurface(4, 4);
        var overlay = new PixelSurface(4, 4);
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) overlay.SetPixel(x, y, new Color(1, 1, 1, 1));
        // The weight scales both the size and the colour. Two columns and two rows fall on (3, 3),
        // so it receives four additions of 1 * 0.5 and reaches 2; sums are not clamped to 1.
        GameUtils.AddOverlay(origin, overlay, 2, 2, 0.5f);
        // Columns 0..3 land on 2 + trunc((c - 2) * 0.5 + 2): 3, 3, 4, 4; only x = 3, y = 3 is inside.
        Assert.Equal(new Color(2, 2, 2, 2), origin.GetPixel(3, 3));
        Assert.Equal(Color.Clear, origin.GetPixel(2, 2));
    }

    /// <summary>
    /// Each call returns null and logs which of the two textures was absent, so neither case
    /// throws.
    /// </summary>
    [Fact]
    public void The_overlay_painter_refuses_absent_textures_with_a_message()
    {
        Assert.Null(GameUtils.GetOverlayTexture(null, new Texture("overlay", 1, 1)));
        Assert.Null(GameUtils.GetOverlayTexture(new Texture("origin", 1, 1), null));
        Assert.Equal(["the origin texture is null", "the overlay texture is null"], Messages(LogType.Error));
    }

    [Fact]
    public void The_activity_is_read_once_and_the_locale_comes_from_its_configuration_on_Android()
    {
        var activity = new ActivityStandIn();
        activity.Resources.Configuration.Locale = new LocaleStandIn("de", "AT");
        JavaBridge.Register(new AndroidPlayerStandIn { CurrentActivity = activity });

        // The second read must come from the stored activity: the bridge's call list shows a
        // single access to currentActivity for both.
        Assert.Same(activity, GameUtils.StageContext);
        Assert.Same(activity, GameUtils.StageContext);
        Assert.Single(JavaBridge.Calls, c => c.Member == "currentActivity");

        // The locale look-up depends on the platform, so Android is set before asking for it.
        Device.Platform = RuntimePlatform.Android;
        var locale = Assert.IsType<LocaleStandIn>(GameUtils.GetAndroidLocale());
        Assert.Equal("de_AT", locale.ToString());
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.WindowsEditor)]
    public void There_is_no_locale_off_Android(RuntimePlatform platform)
    {
        // The player class is registered so that the null result comes from the platform check and
        // not from an absent Java side.
        JavaBridge.Register(new AndroidPlayerStandIn());
        Device.Platform = platform;
        Assert.Null(GameUtils.GetAndroidLocale());
    }

    [Fact]
    public void Scenes_load_in_addition_by_index_and_name_and_unload_by_index()
    {
        Scene.BuildScenes = ["Main", "Town", "Weather"];
        // Stands in for scene files: each load makes one root named after its scene, which lets
        // the root list show what is loaded.
        Scene.Loader = name => { new SceneObject(name + " root"); return true; };
        var main = new SceneObject("main root");

        GameUtils.LoadAdditiveScene(1);
        GameUtils.LoadAdditiveSceneByName("Weather");
        // Nothing has arrived yet, as both loads wait for the frame.
        Assert.Single(Scene.RootObjects);
        Frames(1);
        Assert.Equal(["main root", "Town root", "Weather root"], Scene.RootObjects.Select(r => r.Name));
        Assert.Equal(["Town", "Weather"], Scene.AdditiveSceneNames);

        GameUtils.UnloadAddtiveScene(1);
        Frames(1);
        Assert.Equal(["main root", "Weather root"], Scene.RootObjects.Select(r => r.Name));
        Assert.True(main);

        // Index 7 lies beyond the three build scenes, and index 0 is Main, which was not added by
        // an additive load. Both requests are refused with a logged error and leave the loaded
        // scenes alone.
        GameUtils.LoadAdditiveScene(7);
        GameUtils.UnloadAddtiveScene(0);
        Assert.Contains("No scene has the build index 7.", Messages(LogType.Error));
        Assert.Contains("Scene 'Main' is not loaded additively; it can not be unloaded.", Messages(LogType.Error));
    }

    [Fact]
    public void The_build_scene_list_is_the_first_scene_then_the_packaged_scenes_by_name_and_serves_loads_by_index()
    {
        Device.DataPath = Path.Combine(Folder, "package");
        // The names are written out of order so that the sorting is really tested, and
        // "Town/Night" checks that a subfolder becomes part of the scene name.
        foreach (string name in new[] { "Weather", "Main", "Battle", "Town/Night" })
        {
            string file = Path.Combine(Device.ResourcesPath, "Scenes", name + ".scene.json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, $$"""{ "roots": [ { "name": "{{name}} root" } ] }""");
        }
        // The first scene has to be set before Install, which builds the scene list from it.
        Settings.Current.Set(SceneFiles.FirstSceneSetting, "Main");
        SceneFiles.Install();

        // Main takes index 0 and the rest follow by name, so index 2 is Town/Night and index 3 is
        // Weather. Packaging another scene can therefore shift the indices of those sorted after
        // it.
        Assert.Equal(["Main", "Battle", "Town/Night", "Weather"], Scene.BuildScenes);
        GameUtils.LoadAdditiveScene(2);
        Frames(1);
        Assert.Equal(["Town/Night root"], Scene.RootObjects.Select(r => r.Name));
        // The unload and the next load are queued together and one frame carries out both, leaving
        // Weather alone.
        GameUtils.UnloadAddtiveScene(2);
        GameUtils.LoadAdditiveScene(3);
        Frames(1);
        Assert.Equal(["Weather root"], Scene.RootObjects.Select(r => r.Name));

        // A first scene that is not packaged leaves the list in name order.
        Assert.Equal(["Battle", "Main", "Town/Night", "Weather"], SceneFiles.PackagedScenes("Lobby"));
    }
}
