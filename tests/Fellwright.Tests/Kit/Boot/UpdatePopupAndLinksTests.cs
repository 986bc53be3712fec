/*
 * Drives two separate update popups, AppUpdateNotifyManager's and UpdateNotifyHelper's, along with
 * the social links and the review prompt. The popup tests register or replace the view resource,
 * call ShowPopup with a callback, and check the results that come back after clicks or failures.
 * The link tests put a single row in the RemoteConfig table through Row and read the outcome from
 * SNSLinker, the opened addresses and the warnings.
 */
using Fellwright.Content.App;
using Fellwright.Engine;
using Fellwright.Platform.Analytics;
using Fellwright.Game.Framework;
using Norvane.Core;
using Norvane.Core.AnalyticsV2;
using Norvane.Core.AppUpdateNotify;
using Norvane.Statics;

namespace Fellwright.Tests.Game.Boot;

using App = Norvane.Core.App;

/// <summary>The update-required popups, the review prompt and the social links.</summary>
public class UpdatePopupAndLinksTests : IDisposable
{
    private readonly TestWorld _world = new();

    /// <summary>
    /// Field initializers run before the constructor body, so the assets are registered in the new
    /// world. A test that needs a broken view registers over them afterwards.
    /// </summary>
    public UpdatePopupAndLinksTests() => AppScenes.RegisterAssets();

    public void Dispose() => _world.Dispose();

    private static void Click(Button button) => button.OnClick.Invoke();

    [Fact]
    public void TheManagersPopupShowsOnceAtATimeAndTheFirstClickClosesIt()
    {
        var results = new List<AppUpdateNotifyManager.EResult>();
        AppUpdateNotifyManager.ShowPopup(results.Add);
        Assert.True(AppUpdateNotifyManager.IsVisiblePopup);
        // The second request is answered at once with AlreadyShowing, while the first callback
        // stays pending until a button is clicked.
        AppUpdateNotifyManager.ShowPopup(results.Add);
        Assert.Equal(new[] { AppUpdateNotifyManager.EResult.AlreadyShowing }, results);

        // The view is looked up under its copy name first and then under the plain template name,
        // so the test does not depend on the suffix given to copies.
        var view = SceneObject.Find("AppUpdateNotifyPopupView(Clone)")?.GetComponent<AppUpdateNotifyPopupView>()
                   ?? SceneObject.Find("AppUpdateNotifyPopupView")!.GetComponent<AppUpdateNotifyPopupView>()!;
        Assert.Equal("Notice", view.TXT_Title!.Text);
        Assert.Equal("UPDATE", view.TXT_UpdateCaption!.Text);
        Click(view.BTN_NotNow!);
        // This click comes after the popup has closed. It must add nothing, so the list below ends
        // with NotNow and has no Update.
        Click(view.BTN_Update!);
        Assert.Equal(new[] { AppUpdateNotifyManager.EResult.AlreadyShowing, AppUpdateNotifyManager.EResult.NotNow }, results);
        Assert.False(AppUpdateNotifyManager.IsVisiblePopup);
        Assert.False(view.SceneObject.ActiveSelf);

        App.Language = SystemLanguage.ChineseSimplified;
        AppUpdateNotifyManager.ShowPopup(results.Add);
        // The view found earlier is checked again, so a second ShowPopup has to reuse that object
        // and refresh its texts for the current language.
        Assert.Equal("此功能需要更新。", view.TXT_Message!.Text);
        Click(view.BTN_Update!);
        Assert.Equal(AppUpdateNotifyManager.EResult.Update, results[^1]);

        App.Language = SystemLanguage.Swedish; // no texts: English
        AppUpdateNotifyManager.ShowPopup(results.Add);
        Assert.Equal("Not now", view.TXT_NotNowCaption!.Text);
    }

    [Fact]
    public void WithoutItsTemplateTheManagersPopupFailsToShow()
    {
        // Replaces the registered view with a template asset that was given no template, so there
        // is nothing to copy. The failure must also leave the visible flag off.
        Resources.Register(AppUpdateNotifyManager.ViewPath, DataAsset.Create<TemplateAsset>());
        AppUpdateNotifyManager.EResult? result = null;
        AppUpdateNotifyManager.ShowPopup(r => result = r);
        Assert.Equal(AppUpdateNotifyManager.EResult.FailedToShow, result);
        Assert.False(AppUpdateNotifyManager.IsVisiblePopup);
    }

    [Theory]
    [InlineData(null, "셋팅에 프리팹 경로가 없습니다.")]
    [InlineData("Nowhere/View", "뷰 프리팹 로드에 실패했습니다. 경로 : Nowhere/View")]
    [InlineData("Plain/View", "뷰에서 IUpdateNotifyPopupView 를 찾지 못했습니다. 경로 : Plain/View")]
    public void TheHelpersPopupAnswersNotNowWhenItsViewCannotBeMade(string? path, string error)
    {
        _world.ExpectErrors(error);
        var settings = DataAsset.Create<UpdateNotifySettings>();
        settings._viewPrefabPath = path ?? "";
        Resources.Register(UpdateNotifySettings.SettingsPath, settings);
        // A template without any popup component: its path loads, so the third data row gets past
        // the load check and fails on the interface lookup instead.
        TemplateAsset.Register("Plain/View", SceneObject.CreateTemplate("Plain"));
        UpdateNotifyHelper.EResult? result = null;
        UpdateNotifyHelper.ShowPopup(r => result = r);
        Assert.Equal(UpdateNotifyHelper.EResult.NotNow, result);
        Assert.Contains(_world.Errors, e => e.EndsWith(error, StringComparison.Ordinal));
        Assert.False(UpdateNotifyHelper.IsVisiblePopup);
    }

    /// <summary>
    /// Parses a table made of the header element and one row. Key and value are joined into the
    /// JSON unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private static void Row(string key, string value) =>
        DataBase.Parse<RemoteConfig>("[{\"key\":\"\"},{\"key\":\"" + key + "\",\"value\":\"" + value + "\"}]");

    [Theory]
    [InlineData(null, true)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    public void SocialLinksAreOnUnlessTheRowSaysOtherwise(string? value, bool enabled)
    {
        // Null means that no row is written at all, which is how the default for an absent key
        // gets tested.
        if (value is not null) Row(SNSLinker.KEY_ENABLED, value);
        Assert.Equal(enabled, SNSLinker.Enabled);
    }

    [Theory]
    [InlineData("120", 120)]
    [InlineData("-5", 0)]
    [InlineData("abc", 0)]
    [InlineData(null, 0)]
    public void ARewardRowIsAWholeNumberOfAtLeastZero(string? value, int expected)
    {
        if (value is not null) Row("SNS_A_Y_RA", value);
        // Youtube reads its amount from SNS_A_Y_RA. Negative numbers are raised to 0, so "-5"
        // gives 0 just as unreadable text or an absent row does.
        Assert.Equal(expected, SNSLinker.GetRewardAmount(SNSLinker.ESNSType.Youtube));
    }

    [Theory]
    [InlineData("https://example.com/fellwright", "https://example.com/fellwright", false)]
    [InlineData("javascript:alert(1)", "https://www.instagram.com/fellwright.game/", true)]
    [InlineData("file:///etc/passwd", "https://www.instagram.com/fellwright.game/", true)]
    public void OnlyAWebAddressFromARowReplacesTheDefaultPage(string row, string opened, bool warned)
    {
        Row("SNS_A_I", row);
        // Opening succeeds even when the row is refused, because the built-in page is opened in
        // its place and a warning names the row.
        Assert.True(SNSLinker.TryOpenSNS(SNSLinker.ESNSType.Instagram));
        Assert.Equal(opened, Application.OpenedUrls[^1]);
        Assert.Equal(warned, _world.Warnings.Any(w => w.Contains("SNS_A_I is not an http or https address", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheReviewPromptIsAnAnalyticsEventOnly()
    {
        InappReview.Show();
        Assert.Equal("prompt_ratings", LiveOps.CustomEvents.Single().Name);
        Assert.Empty(Application.OpenedUrls);
    }
}
