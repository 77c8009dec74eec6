/*
 * Checks the toast and the legal-text viewer, two views that each keep one live instance behind
 * static calls. A test calls Show, Open, Hide or Close, runs frames where layout, timers or
 * destruction need them, and then reads the instance's fields, the callbacks gathered in Sent and
 * the log. The static reference turns null once a view is closed, so tests that look at a view
 * afterwards keep their own reference to it first. Frame counts stand for time, at 60 frames a
 * second.
 */
using System.Text;
using Engine;
using KTHostPlatformSDK;
using KTInfoViewManager;

namespace Game.Tests.Sdk.Views;

/// <summary>The toast's timer and size, and the legal-text viewer's documents, paging, hiding and closing.</summary>
public class KTToastAndInfoViewTests : HostViewTestBase
{
    /// <summary>
    /// Cycles through a to z. As 5000 leaves 8 when divided by 26, the second piece starts with 'i'
    /// and the third with 'q', so lost, doubled or swapped pieces break the comparison with the
    /// source.
    /// </summary>
    private static string Letters(int length)
    {
        var text = new StringBuilder(length);
        for (int i = 0; i < length; i++) text.Append((char)('a' + i % 26));
        return text.ToString();
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(4999, 1)]
    [InlineData(5000, 1)]
    [InlineData(5001, 2)]
    [InlineData(10000, 2)]
    [InlineData(39_869, 8)]
    public void Long_texts_are_cut_into_pieces_of_5000_joined_by_the_page_break(int length, int pieces)
    {
        string text = Letters(length);
        string shown = KTInfoView.Paginate(text);
        // The text holds lower-case letters alone, so the separator can't occur in it and each
        // split is a page break. An empty text still splits into one empty piece, which is why
        // length 0 expects 1.
        var parts = shown.Split(KTInfoView.PageBreak);
        Assert.Equal(pieces, parts.Length);
        Assert.Equal(text, string.Concat(parts));
        // The last piece may be short and is left out: 39,869 letters make seven full pieces and
        // one of 4,869.
        Assert.All(parts[..^1], p => Assert.Equal(5000, p.Length));
        if (length == 5001) Assert.Equal(text[..5000] + "\n\n--- Page Break ---\n\n" + text[^1], shown);
        // A text that fits one piece comes back as the same string object, not as an equal copy.
        if (length <= 5000) Assert.Same(text, shown);
    }

    /// <summary>
    /// Type names are matched with their case: KT_USER_SERVER ends like an unknown name, with an
    /// empty title and the old text left standing. An empty last value means that the type clears
    /// the text.
    /// </summary>
    [Theory]
    [InlineData("kt_user_server", "溪桥用户服务协议", "用户服务协议")]
    [InlineData("kt_user_private", "用户隐私政策", "用户隐私政策")]
    [InlineData("kt_child_private", "儿童隐私政策", "")]
    [InlineData("serviceCenter", "个人信息收集清单", "")]
    [InlineData("personalInformation", "个人信息隐私保护", "")]
    [InlineData("KT_USER_SERVER", "", "kept")]
    [InlineData("unknown", "", "kept")]
    public void Each_type_shows_its_title_and_document_and_any_other_an_empty_title(string type, string title, string textStart)
    {
        // A first Show makes the viewer, so that a marker can be put into its text before the call
        // under test; "kept" surviving proves that the text wasn't touched.
        KTInfoView.Show("kt_child_private", null);
        var view = KTInfoView.instance!;
        var content = view.InfoScrollView!.Content!.SceneObject.GetComponent<Text>()!;
        content.Value = "kept";

        KTInfoView.Show(type, null);

        Assert.Same(view, KTInfoView.instance);
        Assert.Equal(title, view.infoLabel!.Value);
        // Every string starts with the empty string, so the cleared case needs an exact
        // comparison.
        if (textStart.Length == 0) Assert.Equal("", content.Value);
        else Assert.StartsWith(textStart, content.Value);
        AssertNoErrors();
    }

    [Fact]
    public void The_privacy_policy_is_paged_and_its_text_element_grows_to_its_preferred_height_keeping_its_width()
    {
        KTInfoView.Show("kt_user_private", null);
        var view = KTInfoView.instance!;
        float width = view.InfoScrollView!.Content!.Size.X;

        Assert.Same(view.InfoScrollView.Content.SceneObject.GetComponent<Text>(), view.contentText);
        string policy = Engine.Resources.Load<TextAsset>("HostPlatformViews/PrivacyPolicy")!.Text;
        // Guards the checks below: a policy of 5000 characters or fewer would come back without a
        // page break.
        Assert.True(policy.Length > 5000);
        Assert.Equal(KTInfoView.Paginate(policy), view.contentText!.Value);
        Assert.Contains(KTInfoView.PageBreak, view.contentText.Value);
        Assert.Contains("Splitting long text into smaller segments...", Messages(LogType.Log));
        Assert.Equal(width, view.contentText.RectTransform.Size.X);
        Assert.Equal(view.contentText.PreferredHeight, view.contentText.RectTransform.Size.Y, 2);
        Assert.True(view.contentText.RectTransform.Size.Y > 580 * 4, "the policy is several screens long");
    }

    [Fact]
    public void The_viewer_is_laid_out_around_the_screen_centre_and_its_title_is_set_for_the_user_agreement_from_settings()
    {
        // Must be set before Show, which puts this value in front of the fixed 用户服务协议 when it
        // builds the title.
        Settings.Current.Set(HostViewSettings.CompanyShortNameKey, "北辰");
        KTInfoView.Show("kt_user_server", null);
        var view = KTInfoView.instance!;
        Assert.Equal("北辰用户服务协议", view.infoLabel!.Value);
        // Made this frame, laid out by its canvas in the next; a second Show finds the canvas laid out.
        for (int shown = 1; shown <= 2; shown++)
        {
            Frames(1);
            // Measured from the centre (640, 360), the title sits 280 above, the scroll view 40
            // below, and the close button 400 to the right and 335 up.
            Assert.Equal(new System.Numerics.Vector3(640, 360, 0), view.backImage!.Transform.Position);
            Assert.Equal(new System.Numerics.Vector2(720, 720), view.backImage.RectTransform.Size);
            Assert.Equal(new System.Numerics.Vector3(640, 640, 0), view.infoLabel.Transform.Position);
            Assert.Equal(new System.Numerics.Vector3(640, 320, 0), view.InfoScrollView!.Transform.Position);
            Assert.Equal(new System.Numerics.Vector3(1040, 695, 0), view.closeBtn!.Transform.Position);
            Assert.Equal(new System.Numerics.Vector2(50, 50), view.closeBtn.SceneObject.GetComponent<UIRect>()!.Size);
            KTInfoView.Show("kt_user_server", null);
        }
    }

    [Fact]
    public void The_close_button_reports_closed_once_and_removes_the_viewer_and_without_a_callback_sends_nothing()
    {
        KTInfoView.Show("kt_user_private", Record);
        var first = KTInfoView.instance!;
        first.closeBtn!.OnClick.Invoke();
        Frames(1);
        Assert.Equal(["3,1,"], Sent);
        Assert.Null(KTInfoView.instance);
        Assert.False(Stands(first));
        Assert.Contains("click close", Messages(LogType.Log));

        KTInfoView.Show("serviceCenter", null);
        var second = KTInfoView.instance!;
        Assert.NotSame(first, second);
        second.closeBtn!.OnClick.Invoke();
        Frames(1);
        // Still the one entry of the first viewer: closing without a callback added nothing.
        Assert.Equal(["3,1,"], Sent);
        Assert.False(Stands(second));
    }

    [Fact]
    public void Show_on_a_hidden_viewer_takes_the_new_callback_title_and_text_and_it_stays_hidden()
    {
        var sentByFirst = new List<int>();
        KTInfoView.Show("kt_user_server", (kind, _, _) => sentByFirst.Add(kind));
        var view = KTInfoView.instance!;
        KTInfoView.Hide();
        Assert.False(view.SceneObject.ActiveSelf);

        KTInfoView.Show("kt_user_private", Record);

        Assert.Same(view, KTInfoView.instance);
        // Show refills the viewer it finds but doesn't activate it, so a hidden one stays hidden.
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Equal("用户隐私政策", view.infoLabel!.Value);
        Assert.StartsWith("用户隐私政策", view.contentText!.Value);
        Assert.Contains("infoViewCallback:" + typeof(InfoViewDelegate).FullName, Messages(LogType.Log));
        view.closeBtn!.OnClick.Invoke();
        Assert.Equal(["3,1,"], Sent);
        // The second callback replaced the first instead of joining it.
        Assert.Empty(sentByFirst);
    }

    [Fact]
    public void Close_and_Hide_with_nothing_live_do_nothing_and_a_viewer_destroyed_with_its_scene_counts_as_absent()
    {
        KTInfoView.Hide();
        KTInfoView.Close();
        KTToast.Close();
        Assert.Null(KTInfoView.instance);
        Assert.Null(KTToast.ktToastInstance);

        var view = KTInfoView.Open()!;
        // Destroyed directly and not through Close, so the next Open has to notice that the viewer
        // it remembers is gone and build another.
        SceneObject.Destroy(view.SceneObject);
        Frames(1);
        KTInfoView.Hide();
        var again = KTInfoView.Open()!;
        Assert.NotSame(view, again);
        Assert.True(again.SceneObject.ActiveSelf);
        // The line is logged once for each viewer built, hence two.
        Assert.Equal(2, Messages(LogType.Log).Count(m => m == "Start Info View"));
        AssertNoErrors();
    }

    [Fact]
    public void A_second_toast_one_second_after_the_first_replaces_text_and_size_and_goes_two_seconds_after_it()
    {
        KTToast.Show("短");
        var toast = KTToast.ktToastInstance!;
        var shortSize = toast.background!.RectTransform.Size;
        // The background is the text's preferred size plus 30 in width and 10 in height, and the
        // text element is given the same size.
        Assert.Equal(new System.Numerics.Vector2(toast.messageText!.PreferredWidth + 30, toast.messageText.PreferredHeight + 10), shortSize);
        Assert.Equal(shortSize, toast.messageText.RectTransform.Size);
        Frames(60);                                   // one second

        KTToast.Show("一条长得多的提示消息");
        Assert.Same(toast, KTToast.ktToastInstance);
        Assert.Equal("一条长得多的提示消息", toast.messageText.Value);
        var longSize = toast.background.RectTransform.Size;
        Assert.True(longSize.X > shortSize.X + 100, $"{longSize} after {shortSize}");
        Assert.Equal(toast.messageText.PreferredWidth + 30, longSize.X, 2);

        // Had the second call not restarted the timer, the toast would have gone 120 frames after
        // the first call, 60 frames into this wait.
        Frames(110);                                  // 1.83 s after the second call, 2.83 s after the first
        Assert.Same(toast, KTToast.ktToastInstance);
        Assert.True(toast.SceneObject.ActiveSelf);
        Frames(12);                                   // 2.03 s after the second call
        Assert.Null(KTToast.ktToastInstance);
        Assert.False(Stands(toast));
        // One line for two calls: the second reused the standing toast.
        Assert.Equal(1, Messages(LogType.Log).Count(m => m == "Start Toast View"));
    }

    [Fact]
    public void A_toast_on_a_paused_game_waits_in_scaled_time()
    {
        KTToast.Show("paused");
        var toast = KTToast.ktToastInstance!;
        Time.TimeScale = 0;
        // Five seconds of real frames, well past the toast's two, yet no scaled time goes by.
        Frames(300);
        Assert.True(Stands(toast));
        Time.TimeScale = 1;
        Frames(121);
        Assert.False(Stands(toast));
    }
}
