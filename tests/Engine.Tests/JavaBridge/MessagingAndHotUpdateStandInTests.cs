using System.Text;
using Engine;

namespace Engine.Tests.JavaBridgeTests;

/// <summary>The instant-messaging helper and hot-update stand-ins: registration, settings, their threads and their objects.</summary>
public class MessagingAndHotUpdateStandInTests : EngineTestBase
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The interface name is a parameter so that a test can also build a proxy of the wrong
    /// interface and see it refused.
    /// </summary>
    private sealed class Listener(string interfaceName) : JavaProxy(interfaceName)
    {
        public readonly List<string> Heard = new();
        public readonly HashSet<int> Threads = new();

        /// <summary>
        /// Runs on the thread that delivers the answer, so both collections change under one lock.
        /// Tests read them without it, but only after DrainAnswers has returned true.
        /// </summary>
        private void Note(string line)
        {
            lock (Heard)
            {
                Heard.Add(line);
                Threads.Add(Environment.CurrentManagedThreadId);
            }
        }

        public void onInitStatusChange(int status) => Note("init " + status);
        public void onLoginStatusChange(int status) => Note("login " + status);
        public void onRecvNewMessage(JavaObject message) => Note($"message {message.Call<int>("getElemType")} from {message.Call<string>("getSender")}");
        public void onUpdateResult(int result) => Note("update " + result);
    }

    public MessagingAndHotUpdateStandInTests()
    {
        Engine.JavaBridge.Reset();
        Settings.Current = new Settings();
    }

    public override void Dispose()
    {
        Engine.JavaBridge.Reset();
        Settings.Current = new Settings();
        base.Dispose();
    }

    [Fact]
    public void RegisterAll_registers_both_configured_from_settings()
    {
        Settings.Current.Set("im.standIn.login", "false");
        Settings.Current.Set("im.standIn.answerDelayMs", "5");
        Settings.Current.Set("hotUpdate.standIn.queryResult", "none");
        Settings.Current.Set("hotUpdate.standIn.answerDelayMs", "0");
        DeviceStandIns.RegisterAll();
        var messaging = Engine.JavaBridge.StandIn<MessagingHelperStandIn>(MessagingHelperStandIn.JavaClassName)!;
        var hotUpdate = Engine.JavaBridge.StandIn<HotUpdateStandIn>(HotUpdateStandIn.JavaClassName)!;
        Assert.Equal((true, false, TimeSpan.FromMilliseconds(5)), (messaging.InitSucceeds, messaging.LoginSucceeds, messaging.AnswerDelay));
        Assert.Null(hotUpdate.QueryResult);
        Assert.Equal(TimeSpan.Zero, hotUpdate.AnswerDelay);
    }

    /// <summary>
    /// "NONE" shows that the word is matched whatever its case and gives null. "soon" is no number,
    /// so the result is 2 and an error naming the key is logged; the other three values must log no
    /// such error.
    /// </summary>
    [Theory]
    [InlineData("4", 4)]
    [InlineData("-1", -1)]
    [InlineData("NONE", null)]
    [InlineData("soon", 2)]
    public void The_query_result_setting(string value, int? expected)
    {
        var settings = new Settings();
        settings.Set("hotUpdate.standIn.queryResult", value);
        var sdk = new HotUpdateStandIn();
        sdk.Configure(settings);
        Assert.Equal(expected, sdk.QueryResult);
        Assert.Equal(value == "soon", Logged.Any(l => l.Type == LogType.Error && l.Message.Contains("hotUpdate.standIn.queryResult")));
    }

    [Fact]
    public void The_helper_answers_on_its_own_thread_in_order_and_echoes_what_is_sent()
    {
        var standIn = new MessagingHelperStandIn();
        Engine.JavaBridge.Register(standIn);
        var helper = (MessagingHelperObject)Engine.JavaBridge.New(MessagingHelperStandIn.JavaClassName)!;
        var listener = new Listener(MessagingHelperStandIn.CallbackInterface);
        // StartTIM hands over the callback, so it comes before the calls whose answers the
        // listener should hear.
        helper.Call("StartTIM", listener);
        helper.Call("init");
        helper.Call("login", "player-1", "sig");
        helper.Call("sendTextMessage", "hi", "room");
        helper.Call("sendCustomMessage", Encoding.UTF8.GetBytes("{}"));
        helper.Call("logout");
        // Sent after logout, so it is refused with an error and no echo reaches the listener.
        helper.Call("sendSoundMessage", "url");
        Assert.True(standIn.DrainAnswers(Bound));
        // Both init and login report 1 and then 2. The text comes back as element type 1 and the
        // custom bytes as type 2, each with the logged-in player as sender, not the "room" it was
        // sent to.
        Assert.Equal(["init 1", "init 2", "login 1", "login 2", "message 1 from player-1", "message 2 from player-1", "login 0"], listener.Heard);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, listener.Threads);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("sendSoundMessage: not logged in"));
    }

    [Fact]
    public void The_helper_refuses_a_callback_of_another_interface_and_reports_without_one_as_an_error()
    {
        var standIn = new MessagingHelperStandIn();
        Engine.JavaBridge.Register(standIn);
        var helper = (MessagingHelperObject)Engine.JavaBridge.New(MessagingHelperStandIn.JavaClassName)!;
        // The refused proxy is not kept, so the status report below finds no callback and logs the
        // second error.
        helper.Call("StartTIM", new Listener("some.other.Callback"));
        helper.ReportInitStatus(2);
        Assert.True(standIn.DrainAnswers(Bound));
        var errors = Logged.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        Assert.Contains(errors, m => m.Contains("StartTIM expects one " + MessagingHelperStandIn.CallbackInterface));
        Assert.Contains(errors, m => m.Contains("StartTIM was not called"));
    }

    [Theory]
    [InlineData(1, "getTextElem", "getText", "words")]
    [InlineData(2, "getCustomElem", "getData", "bytes")]
    [InlineData(4, "getSoundElem", "getUrl", "url")]
    public void A_message_has_only_the_element_of_its_kind(int kind, string element, string getter, string expected)
    {
        // All three payloads are filled, so only ElemType can decide which element getter returns
        // an object.
        var message = new MessagingMessageStandIn { ElemType = kind, Text = "words", Data = Encoding.UTF8.GetBytes("bytes"), Url = "url" };
        foreach (var other in new[] { "getTextElem", "getCustomElem", "getSoundElem" }.Where(e => e != element))
            Assert.Null(message.Call(other));
        var value = (message.Call(element) as JavaObject)!.Call(getter);
        Assert.Equal(expected, value is byte[] bytes ? Encoding.UTF8.GetString(bytes) : value);
    }

    [Fact]
    public void The_hot_update_SDK_answers_queryUpdate_after_its_delay_on_its_thread_and_refuses_a_wrong_callback()
    {
        var sdk = new HotUpdateStandIn { QueryResult = 4, AnswerDelay = TimeSpan.FromMilliseconds(20) };
        Engine.JavaBridge.Register(sdk);
        var listener = new Listener(HotUpdateStandIn.QueryUpdateInterface);
        Engine.JavaBridge.CallStatic(HotUpdateStandIn.JavaClassName, "queryUpdate", null, listener, "");
        // This call is refused with an error, yet it still counts in Received, which is why two
        // calls are expected but one answer.
        Engine.JavaBridge.CallStatic(HotUpdateStandIn.JavaClassName, "queryUpdate", null, new Listener("wrong.Callback"), "");
        Assert.True(sdk.DrainAnswers(Bound));
        Assert.Equal(["update 4"], listener.Heard);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, listener.Threads);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("wrong.Callback"));
        Assert.Equal(2, sdk.Received.Count);
    }
}
