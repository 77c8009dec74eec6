/*
 * Checks that the host views can be shown, steered and closed from Lua, and that their reports
 * reach a Lua function. The constructor copies templates and fonts into the test package before
 * the host starts. The test then alternates between Lua chunks, which call the static entry
 * points, and C#, which presses buttons and inspects the instances. Reports gather in a Lua table
 * that is read once at the end.
 */
using Engine;
using Game.Tests.Host.Lua;
using KTBindPhoneManager;
using KTInfoViewManager;

namespace Game.Tests.Sdk.Views;

/// <summary>The views' static entry points from real Lua, with Lua functions as their callbacks.</summary>
public class HostViewsFromLuaTests : LuaTestBase
{
    public HostViewsFromLuaTests()
    {
        string resources = Path.Combine(Package, "resources");
        foreach (string folder in new[] { "HostPlatformViews", "Fonts" })
        {
            string from = Path.Combine(HostViewTestBase.RepositoryRootPath, "content", "resources", folder);
            // GetFiles lists the top level only, so a file in a subfolder would not be copied.
            foreach (string file in Directory.GetFiles(from))
            {
                Directory.CreateDirectory(Path.Combine(resources, folder));
                File.Copy(file, Path.Combine(resources, folder, Path.GetFileName(file)));
            }
        }
        // The base class constructor ran before these files were copied, so the resources are
        // scanned again before the host starts.
        Engine.Resources.Rescan();
        Host();
    }

    private void Lua(string chunk) =>
        Assert.True(Env.DoString(chunk, "test"), "The Lua chunk failed: " + string.Join("\n", Messages(LogType.Error)));

    [Fact]
    public void Lua_shows_a_toast_a_document_and_the_binding_views_and_hears_their_reports()
    {
        Lua("""
            heard = {}
            local function note(kind, code, text) heard[#heard + 1] = kind .. "," .. code .. "," .. text end
            CS.KTToast.Show("来自 Lua")
            CS.KTInfoViewManager.KTInfoView.Show("kt_user_private", note)
            CS.KTBindPhoneManager.KTBindPhoneView.Show(note)
            CS.KTBindPhoneManager.KTBindPhoneNumView.Show(note)
            """);
        Assert.Equal("来自 Lua", KTToast.ktToastInstance!.messageText!.Value);
        Assert.Equal("用户隐私政策", KTInfoView.instance!.infoLabel!.Value);

        KTInfoView.instance.closeBtn!.OnClick.Invoke();
        var number = KTBindPhoneNumView.instance!;
        number.phoneNumField!.Value = "13500004444";
        number.bindPhoneBtn!.OnClick.Invoke();
        Lua("""
            CS.KTBindPhoneManager.KTBindPhoneNumView.SendSMSSuccess()
            CS.KTBindPhoneManager.KTBindPhoneView.SendSMSSuccess()
            CS.KTBindPhoneManager.KTBindPhoneCodeView.Hide()
            CS.KTBindPhoneManager.KTBindPhoneNumView.ShowAgain()
            CS.KTBindPhoneManager.KTBindPhoneView.Hide()
            """);
        // The count is already 59 although no frame has run, because the countdown takes its first
        // step as soon as it starts.
        Assert.Equal(60, KTBindPhoneCodeView.bpCodeInstance!.smsTimeCount + 1);
        Assert.False(KTBindPhoneCodeView.bpCodeInstance.SceneObject.ActiveSelf);
        Assert.True(number.SceneObject.ActiveSelf);
        Assert.False(KTBindPhoneView.instance!.SceneObject.ActiveSelf);
        // The document's close button was pressed earlier, so Close and Hide on it must also work
        // then; a Lua error would fail the chunk.
        Lua("""
            CS.KTBindPhoneManager.KTBindPhoneNumView.Close()
            CS.KTBindPhoneManager.KTBindPhoneView.Close()
            CS.KTInfoViewManager.KTInfoView.Close()
            CS.KTToast.Close()
            CS.KTInfoViewManager.KTInfoView.Hide()
            heardText = table.concat(heard, "|")
            """);
        // The first entry comes from the document's close button, the second from the code step
        // requesting a code. The Hide and Close calls from Lua add no report.
        Assert.Equal("3,1,|1,1,13500004444", Global("heardText"));
        Assert.Null(KTBindPhoneNumView.instance);
        Assert.Null(KTBindPhoneCodeView.bpCodeInstance);
        Assert.Null(KTBindPhoneView.instance);
        Assert.Null(KTToast.ktToastInstance);
    }
}
