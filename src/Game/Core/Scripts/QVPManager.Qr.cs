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

public partial class QVPManager
{
    /// <summary>Logs the user in through the authentication front, when one is present, and logs the user id.</summary>
    public IEnumerator AuthenticateUser()
    {
        if (QVP.Core.Modules.Authentication_Core.Instance == null) yield break;
        yield return new WaitForSecondsRealtime(5f);
        if (!QVP.Core.Modules.Authentication_Core.IsLoggedIn)
            yield return QVP.Core.Modules.Authentication_Core.Login();
        EngineLog.Info("Current UserId : " + QVP.Core.Modules.Authentication_Core.GetUserId(false));
    }
}
