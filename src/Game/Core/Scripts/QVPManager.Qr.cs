using System.Collections;
using Kovir.Engine;

namespace QVP;

public partial class QVPManager
{
    public const string QrPanelTemplate = "QRPanel";

    /// <summary>Shows the QR panel (in place of a browser on TV) under the manager's object.</summary>
    public IEnumerator OpenQr()
    {
        var template = Resources.Load(QrPanelTemplate);
        if (template == null)
        {
            log.LogError($"Built-in template \"{QrPanelTemplate}\" is missing.");
            yield break;
        }
        var panel = Instantiate(template, Transform);
        while (panel.IsAlive() && panel.ActiveInHierarchy) yield return null;
    }
}
