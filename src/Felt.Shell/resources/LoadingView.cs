using System.Collections;
using System.Numerics;
using Extension;
using Felt.Engine;
using Felt.Tween;
using Felt.UI;

namespace Framework;

/// <summary>
/// The loading screen of the boot and of hot updates: it shows the status text, the progress
/// bar, the progress text and the update notes that arrive on the bus, asks the player before an
/// extraction when told to, and is destroyed for good when the scripts declare the game ready.
/// </summary>
public sealed class LoadingView : View, IMessage
{
    public const string ConfirmTemplate = "ConfirmView";
    public const string ErrorTemplate = "ErrorView";

    // Boot texts, in the source language that UITextUtils translates.
    const string TextUpdateNotes = "版本更新内容";
    const string TextFirstStart = "首次进入游戏需要初始化游戏资源,此过程不需要消耗流量";
    const string TextSystemHint = "系统提示";
    const string TextCancel = "取消";
    const string TextConfirm = "确认";
    const string TextLoadFailed = "游戏资源加载失败...";
    const string TextQuit = "退出游戏";

    /// <summary>Local z of a box hidden by depth.</summary>
    const float HiddenZ = 100000f;

    /// <summary>The routine to run once the player confirms the extraction.</summary>
    static IEnumerator? coLoading;

    Label? lbLoading;
    ProgressBar? progressBar;
    Label? lbDownloadIntro;
    SceneObject? goBgContent;
    Label? lbContent;
    Label? lbTitle;
    readonly Vector3 posContent = new(0, -194, 0);

    SceneObject? goConfirmView;
    Label? lbConfirmMsg;
    Label? lbConfirmTitle;
    SceneObject? btnCancel;
    SceneObject? btnConfirm;
    Label? lbBtnCancel;
    Label? lbBtnConfirm;

    SceneObject? goErrorView;

    bool _ready;

    /// <summary>The last status that arrived before the parts were found; shown once they are.</summary>
    IEventData<string>? _earlyStatus;

    /// <summary>The confirmation box once created (tests and tools).</summary>
    public SceneObject? ConfirmView => goConfirmView;

    /// <summary>The error box once a failed boot showed it (tests and tools).</summary>
    public SceneObject? ErrorView => goErrorView;

    protected override void OnStart()
    {
        lbLoading = Part<Label>("LbLoading");
        progressBar = Part<ProgressBar>("ProgressBar");
        lbDownloadIntro = Part<Label>("LbDownloadIntro");
        goBgContent = SceneObject.Find("BgContent");
        lbContent = Transform.Find("BgContent/ContentView/LbContent")?.SceneObject.GetComponent<Label>();
        lbTitle = Transform.Find("BgContent/ContentView/Title")?.SceneObject.GetComponent<Label>();
        if (lbTitle is not null)
            lbTitle.Text = UITextUtils.Get(TextUpdateNotes);
        _ready = true;
        SceneObject.SetActiveLocally(false);

        // The boot's first statuses may be sent before this screen starts, or even exists.
        var app = GetManager<AppManager>();
        if ((_earlyStatus ?? app?.LastStatus) is { } status)
            OnMessage(status);
        _earlyStatus = null;
        if (app?.BootFailure is { } failure)
            OnMessage(failure);
    }

    public void OnMessage(IEventData<string> data)
    {
        if (!IsAlive)
            return;
        if (!_ready)
        {
            if (data.eventKey is EventName.Update_Message or EventName.Update_Failed)
                _earlyStatus = data;
            return;
        }
        switch (data.eventKey)
        {
            case EventName.Update_Message:
            case EventName.Update_Failed:
                if (data.GetMessage<EventData<string, string, float, string, string>>() is { } update)
                    ShowProgress(update.eventData1, update.eventData2, update.eventData3, update.eventData4);
                break;
            case EventName.Extract_Confirm:
                if (data.GetMessage<EventData<string, IEnumerator>>() is { } confirm)
                    AskToExtract(confirm.eventData);
                break;
            case EventName.Boot_Failed:
                if (data.GetMessage<EventData<string, string, string>>() is { } failure)
                    ShowError(failure.eventData1, failure.eventData2);
                break;
            case EventName.Update_Complete:
                SceneObject.Destroy(SceneObject);
                break;
        }
    }

    void ShowProgress(string text, float progress, string intro, string content)
    {
        if (lbLoading is not null)
            lbLoading.Text = text ?? "";
        if (progressBar is not null)
            progressBar.Value = progress;
        // Empty texts keep what the progress text and the notes showed before.
        if (!string.IsNullOrEmpty(intro) && lbDownloadIntro is not null)
        {
            lbDownloadIntro.Text = intro;
            lbDownloadIntro.SceneObject.SetActiveLocally(true);
        }
        if (!string.IsNullOrEmpty(content))
        {
            if (lbContent is not null)
                lbContent.Text = content;
            if (goBgContent.Alive())
                goBgContent!.Transform.LocalPosition = posContent;
        }
        SceneObject.SetActiveLocally(true);
    }

    void AskToExtract(IEnumerator? extraction)
    {
        if (!goConfirmView.Alive() && !CreateConfirmView())
            return;
        ShowConfirm(extraction);
        SceneObject.SetActiveLocally(true);
    }

    bool CreateConfirmView()
    {
        var template = BuiltinResources.LoadTemplate(ConfirmTemplate);
        if (template is null)
        {
            XDebug.LogError("LoadingView: there is no built-in template " + ConfirmTemplate + "; the extraction cannot be confirmed");
            return false;
        }
        var box = template.Instantiate(Transform, BuiltinResources.Resolver);
        goConfirmView = box;
        lbConfirmMsg = Below<Label>(box, "LbMessage");
        lbConfirmTitle = Below<Label>(box, "LbTitle");
        btnCancel = FindBelow(box, "BtnLeft");
        btnConfirm = FindBelow(box, "BtnRight");
        lbBtnCancel = btnCancel?.Transform.Find("Label")?.SceneObject.GetComponent<Label>();
        lbBtnConfirm = btnConfirm?.Transform.Find("Label")?.SceneObject.GetComponent<Label>();
        SetText(lbConfirmMsg, TextFirstStart);
        SetText(lbConfirmTitle, TextSystemHint);
        SetText(lbBtnCancel, TextCancel);
        SetText(lbBtnConfirm, TextConfirm);
        if (btnCancel is not null)
            EventListener.Get(btnCancel).Click.Add(_ => OnCancelClick());
        if (btnConfirm is not null)
            EventListener.Get(btnConfirm).Click.Add(_ => OnConfirmClick());
        return true;
    }

    /// <summary>
    /// The boot cannot go on: a box over the screen says so, with the error and where it
    /// happened, and a button that quits. Without the built-in box the status line says it.
    /// </summary>
    void ShowError(string message, string where)
    {
        SceneObject.SetActiveLocally(true);
        if (goErrorView.Alive())
            SceneObject.Destroy(goErrorView!);
        var template = BuiltinResources.LoadTemplate(ErrorTemplate);
        if (template is null)
        {
            if (lbLoading is not null)
                lbLoading.Text = message + (where.Length > 0 ? " (" + where + ")" : "");
            return;
        }
        var box = template.Instantiate(Transform, BuiltinResources.Resolver);
        goErrorView = box;
        SetText(Below<Label>(box, "LbTitle"), TextLoadFailed);
        if (Below<Label>(box, "LbMessage") is { } text)
            text.Text = message;
        if (Below<Label>(box, "LbWhere") is { } position)
            position.Text = where;
        if (FindBelow(box, "BtnQuit") is { } quit)
        {
            SetText(quit.Transform.Find("Label")?.SceneObject.GetComponent<Label>(), TextQuit);
            EventListener.Get(quit).Click.Add(_ => XUtils.Quit());
        }
    }

    /// <summary>Keeps <paramref name="co"/> to run on confirmation and pops the box up.</summary>
    public void ShowConfirm(IEnumerator? co)
    {
        if (co is not null)
            coLoading = co;
        if (!goConfirmView.Alive())
            return;
        var t = goConfirmView!.Transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, 0);
        Tweens.Scale(t, 1f, 0.15f).Ease(Ease.OutBack);
    }

    /// <summary>Hides the box and quits: nothing is unpacked.</summary>
    public void OnCancelClick()
    {
        HideConfirm();
        coLoading = null;
        XUtils.Quit();
    }

    /// <summary>Hides the box and runs the kept extraction on this view.</summary>
    public void OnConfirmClick()
    {
        HideConfirm();
        var co = coLoading;
        coLoading = null;
        if (co is not null)
            StartRoutine(co);
    }

    void HideConfirm()
    {
        if (!goConfirmView.Alive())
            return;
        var t = goConfirmView!.Transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, HiddenZ);
    }

    T? Part<T>(string name) where T : class => Below<T>(SceneObject, name);

    static T? Below<T>(SceneObject root, string name) where T : class => FindBelow(root, name)?.GetComponent<T>();

    /// <summary>The first object named <paramref name="name"/> below <paramref name="root"/>, depth first, shown or not.</summary>
    internal static SceneObject? FindBelow(SceneObject root, string name)
    {
        foreach (var child in root.Transform.Children)
        {
            if (child.SceneObject.Name == name)
                return child.SceneObject;
            var found = FindBelow(child.SceneObject, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    static void SetText(Label? label, string key)
    {
        if (label is not null)
            label.Text = UITextUtils.Get(key);
    }
}
