/*
 * Turns the update's messages into a loading screen, a shared notice dialog and a download
 * question. OnMessage is the entry: it records the name, moves the startup stage on, then hands
 * the message to a handler that writes through Show and SetFill. Those write to components cached
 * by OpenLoadingScreen and dropped by CloseLoadingScreen, so progress outside that span changes
 * nothing on screen. Instance makes each screen or dialog from the view bundle or the built-in
 * resources, and Place attaches it to the canvas. Failures go through Notice, which shows the
 * dialog and also reports the run as failed.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Framework.Messaging;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Controls;
using Tessera.Platform.UI.Typography;

namespace Tessera;

/// <summary>
/// The update view: the loading screen and its dialogs, driven by the update messages. It decides nothing but
/// the user's two answers, to download or to quit.
/// </summary>
[StoredName("Tessera.AppView")]
public sealed class AppView : View
{
    public const string ViewBundleName = "views_update.korva3d";
    /// <summary>
    /// Place looks this object up on each call; when it is not found, the new instance gets no
    /// parent.
    /// </summary>
    public const string SystemWinPath = "MainCanvas/SystemWin";

    /// <summary>
    /// Registration and removal share this list, so a new case in OnMessage also needs its name
    /// here. UPDATE_MESSAGE has no case and is just recorded in Received.
    /// </summary>
    private static readonly string[] s_messages =
    [
        NotiConst.UPDATE_START, NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_EXTRACT, NotiConst.UPDATE_DOWNLOAD,
        NotiConst.UPDATE_PROGRESS, NotiConst.UPDATE_END, NotiConst.UPDATE_BASE_VERSION, NotiConst.REQUEST_VERSION,
        NotiConst.REQUEST_VERSION_FAILED,
    ];

    private SceneObject? _goUpdate;
    private Image? _loadingBar;
    private Text? _txtLoadingSub;
    private Text? _txtLoadingMain;
    private SceneObject? _goConfirm;
    /// <summary>
    /// Both button positions are read once per dialog instance, before mode 1 can move the left
    /// button, so that later calls can put it back.
    /// </summary>
    private Vector3 _leftBtnOrginPos;
    private Vector3 _rightBtnOrginPos;
    /// <summary>
    /// Opened by the first Instance call that finds the file, kept for later templates and unloaded
    /// when the loading screen closes.
    /// </summary>
    private AssetBundle? _updateViewAB;

    /// <summary>Press the confirming button of the download question as soon as it shows (the --auto-confirm flag).</summary>
    public static bool AutoConfirm { get; internal set; }

    /// <summary>Names of the messages received, in order.</summary>
    public List<string> Received { get; } = [];

    /// <summary>
    /// Set by UPDATE_END even if no loading screen was open; a later UPDATE_START does not reset
    /// it.
    /// </summary>
    public bool Closed { get; private set; }

    /// <summary>The loading screen, while it is shown.</summary>
    public SceneObject? LoadingScreen => _goUpdate;

    /// <summary>The shared dialog of the notices, once one was shown.</summary>
    public SceneObject? ConfirmDialog => _goConfirm;

    public override void OnMessage(IMessage message)
    {
        Received.Add(message.Name);
        // A message without a stage keeps the previous one. DOWNLOAD_FAILED after DOWNLOADING
        // therefore leaves "downloading the update", which names the step that failed. The stage
        // is set before the switch, so a Notice raised there already reports under it.
        if (StageOf(message) is { } stage)
        {
            StartupReport.Stage = stage;
        }

        switch (message.Name)
        {
            case NotiConst.UPDATE_START:
                OpenLoadingScreen(Convert.ToString(message.Body, CultureInfo.InvariantCulture) ?? "");
                break;
            // With a body of another type the guard fails and no case matches, so the message is
            // recorded but shows nothing.
            case NotiConst.UPDATE_EXTRACT when message.Body is AppViewMsgData data:
                OnExtract(data);
                break;
            case NotiConst.UPDATE_DOWNLOAD when message.Body is AppViewMsgData data:
                OnDownload(data);
                break;
            case NotiConst.UPDATE_PROGRESS:
                Show(_txtLoadingSub, "TextSub", Convert.ToString(message.Body, CultureInfo.InvariantCulture) ?? "");
                break;
            case NotiConst.UPDATE_END:
                CloseLoadingScreen();
                Closed = true;
                break;
            case NotiConst.UPDATE_BASE_VERSION:
                Notice("游戏版本过低，请重新下载！");
                break;
            case NotiConst.REQUEST_VERSION:
                Show(_txtLoadingMain, "TextMain", "");
                Show(_txtLoadingSub, "TextSub", "正在获取最新版本信息，请稍候...");
                break;
            case NotiConst.REQUEST_VERSION_FAILED:
                // The detail text is optional: a null body, another body type or a null text adds
                // nothing to the sentence.
                Notice("请求版本信息失败，请检查您的网络是否畅通。" + (message.Body as AppViewMsgData)?.text);
                break;
        }
    }

    // What a run that ends here was waiting for, as the user would say it.
    private static string? StageOf(IMessage message) => (message.Name, (message.Body as AppViewMsgData)?.state) switch
    {
        (NotiConst.UPDATE_START, _) => "the update view",
        (NotiConst.UPDATE_EXTRACT, NotiConst.UPDATE_STATE.EXTRACT_START or NotiConst.UPDATE_STATE.EXTRACTING) => "extracting the packaged content",
        (NotiConst.UPDATE_EXTRACT, NotiConst.UPDATE_STATE.EXTRACT_END) or (NotiConst.REQUEST_VERSION, _) => "asking the version server for updates",
        (NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_STATE.DOWNLOAD_START) => "the download question",
        (NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_STATE.DOWNLOADING) => "downloading the update",
        (NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_STATE.DOWNLOAD_END) => "installing the update",
        (NotiConst.UPDATE_END, _) => "loading the game's content",
        _ => null,
    };

    /// <summary>
    /// Shows the shared dialog: mode 1 one centred left button, mode 2 both buttons where the template has them,
    /// any other mode none. Listeners are added, never replaced.
    /// </summary>
    public void ShowConfirm(int mode, string content, Action? leftCbk, Action? rightCbk)
    {
        // Successive notices reuse one dialog; a new one is made only at first use or after the
        // old one was destroyed.
        if (_goConfirm is null || _goConfirm.IsDestroyed)
        {
            _goConfirm = Instance(UpdateViewTemplates.Dialog);
            if (_goConfirm is null)
            {
                Log.Error("UpdateView: the dialog cannot be shown: " + content);
                return;
            }

            Place(_goConfirm, stretch: false);
            // Must run after Place and before the left button is moved below, or the shifted
            // position would be taken for the template's own. A missing button counts as zero.
            _leftBtnOrginPos = Child(_goConfirm, "ButtonLeft")?.LocalPosition ?? Vector3.Zero;
            _rightBtnOrginPos = Child(_goConfirm, "ButtonRight")?.LocalPosition ?? Vector3.Zero;
        }

        var left = Child(_goConfirm, "ButtonLeft");
        var right = Child(_goConfirm, "ButtonRight");
        left?.SceneObject.SetActive(mode is 1 or 2);
        right?.SceneObject.SetActive(mode == 2);
        if (left is not null)
        {
            // Mode 1 changes x alone: a button placed at (-120, -80, 0) goes to (0, -80, 0). Other
            // modes restore the saved position, undoing an earlier mode 1.
            left.LocalPosition = mode == 1 ? new Vector3(0, _leftBtnOrginPos.Y, _leftBtnOrginPos.Z) : _leftBtnOrginPos;
        }

        if (right is not null)
        {
            right.LocalPosition = _rightBtnOrginPos;
        }

        if (leftCbk is not null)
        {
            left?.SceneObject.GetComponent<Button>()?.OnClick.AddListener(leftCbk);
        }

        if (rightCbk is not null)
        {
            right?.SceneObject.GetComponent<Button>()?.OnClick.AddListener(rightCbk);
        }

        Show(Child(_goConfirm, "TextTip")?.SceneObject.GetComponent<Text>(), "TextTip", content);
    }

    /// <summary>The question before a download: how much remains, and whether the device is on a local network.</summary>
    public static string DownloadQuestion(ulong totalSize, ulong coninueSize, bool wifi)
    {
        var fresh = coninueSize == 0;
        // What is left to fetch. The sizes are unsigned, so coninueSize must not exceed totalSize.
        var remaining = fresh ? totalSize : totalSize - coninueSize;
        // Whole megabytes, rounded down: 5,767,168 bytes (5.5 M) give 5. Below 1,048,576 bytes
        // this is 0 and the kilobyte figure is used instead.
        var sizeM = remaining >> 20;
        // Decimal division with at most two places: 1,536 bytes show as "1.5K". One byte short of
        // a megabyte is still not large, and rounds up to "1024K".
        var sizeK = Math.Round((decimal)remaining / 1024m, 2, MidpointRounding.ToEven);
        var large = sizeM >= 1;
        var number = large ? sizeM.ToString(CultureInfo.InvariantCulture) : sizeK.ToString("0.##", CultureInfo.InvariantCulture);
        var unit = large ? "M" : "K";
        if (fresh)
        {
            return (wifi ? "是否下载" : "当前为非WIFI网络，是否下载") + number + unit + "更新包？";
        }

        // The first wording, for a large remainder off the local network, has a space before the
        // number, "(剩余 5M)"; the others have none, "(剩余5M)".
        var before = !wifi && large
            ? "当前为非WIFI网络，是否继续上次中断的更新包下载(剩余 "
            : (wifi ? "" : "当前为非WIFI网络，") + "是否继续上次中断的更新包下载(剩余";
        return before + number + unit + ")？";
    }

    /// <summary>The percentage shown for <paramref name="done"/> of <paramref name="total"/>, and the bar's fill.</summary>
    public static (float Fill, int Percent) Progress(float done, float total)
    {
        // A total of zero or less gives 0 instead of a division by zero. Nothing is clamped, so
        // done above total gives a fill above 1.
        var p = total > 0 ? done / total : 0f;
        // Rounded down, so 199 of 200 shows 99 and not 100.
        return (p, (int)MathF.Floor(p * 100));
    }

    protected override void OnCreate()
    {
        // Dropping these names first means the registration below does not add to one this view
        // may already hold.
        facade.RemoveViewCommand(this, s_messages);
        facade.RegisterViewCommand(this, s_messages);
    }

    /// <summary>
    /// Uses the same list as OnCreate, so no name registered there is left pointing at a destroyed
    /// view.
    /// </summary>
    protected override void OnDestroy() => facade.RemoveViewCommand(this, s_messages);

    private void OpenLoadingScreen(string version)
    {
        // A repeated UPDATE_START is ignored and the first version text stays. If making the
        // screen failed, the field is still null and the next UPDATE_START tries again.
        if (_goUpdate is not null)
        {
            return;
        }

        if (SceneObject.FindWithTag(Boot.GuiCameraTag) is { } camera)
        {
            // Only z changes. This happens before the screen is made, so the camera moves even if
            // that fails.
            var at = camera.Transform.Position;
            camera.Transform.Position = new Vector3(at.X, at.Y, -100);
        }

        _goUpdate = Instance(UpdateViewTemplates.LoadingScreen);
        if (_goUpdate is null)
        {
            Log.Error("UpdateView: the loading screen cannot be made; the update goes on without it.");
            return;
        }

        Place(_goUpdate, stretch: true);
        // The node names must match the template letter for letter, including "laodingPre". A node
        // that is not found leaves its field null, and updates to it are then skipped.
        _loadingBar = Child(_goUpdate, "NodeLoading/LoadingBar/laodingPre")?.SceneObject.GetComponent<Image>();
        _txtLoadingSub = Child(_goUpdate, "NodeLoading/TextSub")?.SceneObject.GetComponent<Text>();
        _txtLoadingMain = Child(_goUpdate, "NodeLoading/TextMain")?.SceneObject.GetComponent<Text>();
        var versionText = Child(_goUpdate, "NodeLoading/TextVersion")?.SceneObject.GetComponent<Text>();
        Show(_txtLoadingSub, "TextSub", "正在加载...");
        Show(_txtLoadingMain, "TextMain", "正在加载...");
        Show(versionText, "TextVersion", "Ver " + version);
        // Starts the bar empty, whatever fill the template was saved with.
        SetFill(0);
    }

    private void OnExtract(AppViewMsgData data)
    {
        switch (data.state)
        {
            case NotiConst.UPDATE_STATE.EXTRACT_START:
                Show(_txtLoadingMain, "TextMain", "正在解压资源，过程中不会消耗流量。");
                Show(_txtLoadingSub, "TextSub", "准备开始解压...");
                break;
            case NotiConst.UPDATE_STATE.EXTRACTING:
                {
                    // For file 3 of 8 the fill is 0.375 and the text reads "解压进度:37%".
                    var (fill, percent) = Progress(data.fileIdx, data.filesCount);
                    SetFill(fill);
                    Show(_txtLoadingSub, "TextSub", string.Format(CultureInfo.InvariantCulture, "解压进度:{0}%", percent));
                    break;
                }

            case NotiConst.UPDATE_STATE.EXTRACT_FAILED:
                Notice("更新包解压失败，请检查手机存储空间是否充足");
                break;
            case NotiConst.UPDATE_STATE.EXTRACT_END:
                Show(_txtLoadingMain, "TextMain", "");
                Show(_txtLoadingSub, "TextSub", "解压完毕");
                break;
        }
    }

    private void OnDownload(AppViewMsgData data)
    {
        switch (data.state)
        {
            case NotiConst.UPDATE_STATE.DOWNLOAD_START:
                // Must come before the question: with AutoConfirm, AskToDownload confirms before
                // it returns and sets its own main text, which this line would otherwise
                // overwrite.
                Show(_txtLoadingMain, "TextMain", "准备更新...");
                AskToDownload(data);
                break;
            case NotiConst.UPDATE_STATE.DOWNLOADING:
                {
                    var (fill, percent) = Progress(data.downloadedSize, data.totalSize);
                    SetFill(fill);
                    Show(_txtLoadingSub, "TextSub", percent.ToString(CultureInfo.InvariantCulture) + "%");
                    break;
                }

            case NotiConst.UPDATE_STATE.DOWNLOAD_END:
                Show(_txtLoadingMain, "TextMain", "");
                Show(_txtLoadingSub, "TextSub", "下载完毕");
                break;
            case NotiConst.UPDATE_STATE.DOWNLOAD_FAILED:
                Notice("更新包下载失败，请检查您的网络与存储空间");
                break;
        }
    }

    private void AskToDownload(AppViewMsgData data)
    {
        // Any other reachability, no connection included, gets the non-WIFI wording.
        var wifi = Application.InternetReachability == NetworkReachability.ViaLocalAreaNetwork;
        var question = DownloadQuestion(data.totalSize, data.coninueSize, wifi);
        // A separate instance from the notices' shared dialog, so its download and quit listeners
        // never end up on a notice.
        var dialog = Instance(UpdateViewTemplates.Dialog);
        void Confirm()
        {
            facade.GetManager<GameManager>(ManagerName.Game)?.StartDownload();
            // The dialog can be null here only on the AutoConfirm path, as otherwise the call
            // comes from the dialog's own button.
            if (dialog is not null)
            {
                Destroy(dialog);
            }

            Show(_txtLoadingMain, "TextMain", "正在下载更新包...");
        }

        if (dialog is null)
        {
            Log.Error("UpdateView: the download question cannot be shown: " + question);
        }
        else
        {
            Place(dialog, stretch: false);
            Child(dialog, "ButtonRight")?.SceneObject.GetComponent<Button>()?.OnClick.AddListener(Application.Quit);
            Child(dialog, "ButtonLeft")?.SceneObject.GetComponent<Button>()?.OnClick.AddListener(Confirm);
            Show(Child(dialog, "TextTip")?.SceneObject.GetComponent<Text>(), "TextTip", question);
        }

        // Runs last, so the question has been shown and logged before it is answered.
        if (AutoConfirm)
        {
            Log.Info("UpdateView: the download question is confirmed on its own (--auto-confirm).");
            Confirm();
        }
    }

    /// <summary>
    /// A notice: the shared dialog with one button, which quits the application. The update stopped there, so the
    /// run counts as failed: the exit code says so, and a run without a window ends at once instead of waiting.
    /// </summary>
    private void Notice(string content)
    {
        // The dialog comes first because reporting the failure can end a run that has no window.
        ShowConfirm(1, content, Application.Quit, null);
        StartupReport.Fail(new StartupError("update", content, "", InDialog: true));
    }

    private void CloseLoadingScreen()
    {
        if (_goUpdate is not null)
        {
            // The screen is destroyed before the bundle its template may have come from is
            // unloaded.
            Destroy(_goUpdate);
        }

        // Clearing the references makes late progress messages harmless to Show and SetFill, and
        // lets the next UPDATE_START open a new screen.
        _goUpdate = null;
        _loadingBar = null;
        _txtLoadingSub = null;
        _txtLoadingMain = null;
        if (_updateViewAB is not null)
        {
            _updateViewAB.Unload(true);
            _updateViewAB = null;
        }

        _viewBundleFailed = false;
    }

    /// <summary>A new instance of a template: from the view bundle in the unpack folder, else from the built-in resources.</summary>
    private SceneObject? Instance(string name)
    {
        if (_updateViewAB is null && !_viewBundleFailed)
        {
            var bundlePath = Path.Combine(Util.UnpackPath, ViewBundleName);
            // A missing file is not remembered, unlike one that fails to open. A bundle that
            // appears later, for example through extraction, is thus picked up by the next call.
            if (!File.Exists(bundlePath))
            {
                return BuiltIn(name);
            }

            _updateViewAB = AssetBundle.LoadFromFile(bundlePath);
            if (_updateViewAB is null)
            {
                // A damaged bundle must not hide the notices: the built-in templates serve until the screen closes.
                Log.Error("Failed to load update_view AssetBundle!");
                // Stops later calls from trying the same file again; CloseLoadingScreen clears it.
                _viewBundleFailed = true;
            }
        }

        if (_updateViewAB is null)
        {
            return BuiltIn(name);
        }

        var asset = _updateViewAB.LoadAsset<SceneObject>(name);
        // The fallback covers this one template; the bundle stays open for the others.
        if (asset is null)
        {
            Log.Error("UpdateView: the view bundle holds no template '" + name + "'; the built-in one serves.");
            return BuiltIn(name);
        }

        return Instantiate(asset);
    }

    // Set when the view bundle could not be opened; cleared when the loading screen closes, as the bundle is.
    private bool _viewBundleFailed;

    private static SceneObject? BuiltIn(string name)
    {
        Log.Info("加载Resource资源:" + name);
        // Folder and name are joined without a separator, so the folder constant must bring its
        // own.
        var template = Resources.Load<SceneObject>(UpdateViewTemplates.ResourceFolder + name);
        if (template is null)
        {
            Log.Error("UpdateView: the built-in template '" + UpdateViewTemplates.ResourceFolder + name + "' is missing.");
            // Callers must handle null: the loading screen is skipped, and the dialogs log the
            // text they could not show.
            return null;
        }

        return Instantiate(template);
    }

    private static void Place(SceneObject instance, bool stretch)
    {
        var parent = SceneObject.Find(SystemWinPath);
        instance.Transform.SetParent(parent?.Transform, false);
        instance.Transform.LocalScale = Vector3.One;
        instance.Transform.LocalPosition = Vector3.Zero;
        // Anchors at the parent's corners with zero offsets make the instance fill its parent. The
        // offsets are set last, so they decide the final rectangle. Dialogs skip this and keep the
        // template's size.
        if (stretch && instance.Transform is RectTransform rect)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
    }

    private static Transform? Child(SceneObject root, string path) => root.Transform.Find(path);

    private void SetFill(float fill)
    {
        if (_loadingBar is not null)
        {
            _loadingBar.FillAmount = fill;
        }
    }

    /// <summary>Sets a text of the view and logs it when it changes, so a run without a window still shows what the user saw.</summary>
    private static void Show(Text? text, string node, string value)
    {
        // An unchanged value is neither set nor logged, so many messages at 42% give one log line.
        // A missing text component is not logged either.
        if (text is null || text.text == value)
        {
            return;
        }

        text.text = value;
        Log.Info("UpdateView " + node + ": " + value);
    }
}
