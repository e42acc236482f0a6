using System.Collections;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Timing;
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
