using System.Collections;
using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Timing;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.content;
using Brindlecap.Game.table;

namespace Brindlecap.Game.social;

/// <summary>
/// Opens the share sheet with a text at the end of the frame. On the desktop the sheet copies the text to the
/// clipboard, and the toast says so. The share buttons use the manager that registered last.
/// </summary>
public sealed class ShareManager : Component
{
    public const string CopiedText = "Copied to clipboard";

    public string subject = "Subject text";

    /// <summary>Shown for a moment after a share.</summary>
    public Node? toast;

    public float toastSeconds = 2f;

    public static ShareManager? insatnce => World.Current?.GetSingleton<ShareManager>();

    /// <summary>A scene's share manager with its "Copied to clipboard" toast on a canvas above everything else.</summary>
    public static ShareManager Build(World world)
    {
        var toastCanvas = UiKit.Canvas(world, "ToastCanvas", order: 20);
        var toast = UiKit.Rect(toastCanvas, "shareToast", new Vector2(0.5f, 0f), new Vector2(0, 280), new Vector2(640, 110));
        UiKit.Panel(toast, new Color(0, 0, 0, 200), 40).raycastTarget = false;
        UiKit.Label(toast, "Text", CopiedText, 48, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100));
        toast.SetActive(false);
        return world.CreateNode(nameof(ShareManager)).AddComponent<ShareManager>(s => s.toast = toast);
    }

    public override void Start() => World.SetSingleton(this);

    public override void OnDestroy()
    {
        if (World.GetSingleton<ShareManager>() == this)
            World.SetSingleton<ShareManager>(null);
    }

    public void ShareRoomId(string message) => StartCoroutine(ShareAtEndOfFrame(message));

    private IEnumerator ShareAtEndOfFrame(string message)
    {
        yield return Wait.EndOfFrame;
        Sheet().ShareText(message);
        if (toast == null)
            yield break;
        toast.SetActive(true);
        CancelInvoke(nameof(HideToast));
        Invoke(HideToast, toastSeconds);
    }

    private void HideToast() => toast?.SetActive(false);

    private IShareSheet Sheet() =>
        SocialServices.Of(World)?.Share ?? TableServices.Of(World)?.Share ?? new ClipboardShareSheet(World);
}
