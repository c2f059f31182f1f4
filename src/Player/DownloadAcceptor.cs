using Karst.Engine;

namespace Karst.Player;

/// <summary>
/// For unattended runs (--accept-download): confirms the update flow's download prompt as soon as it
/// is shown, as a player would by pressing its "DownLoad" button. Other dialogs are left to the player.
/// </summary>
internal sealed class DownloadAcceptor : Behaviour
{
    private void Update()
    {
        if (MessageBox.Current is { visible: true } dialog && dialog.Texts.Ok == UpdaterTexts.DownLoad)
        {
            dialog.OnClickOk();
        }
    }
}
