/*
 * Shows who hit whom as short toasts drawn from a small pool. A request fills an idle toast and
 * fades it in and out, or waits if the limit of visible toasts is reached. When a toast ends it
 * goes back to the pool, and that same step starts a waiting pair, so the queue needs no Update.
 */
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;

namespace Project.Scripts.UI;

/// <summary>Toasts of a hit: the attacker's and the target's icons, one at a time, later ones waiting.</summary>
public class PowerUpHitPreviewManager : Behaviour
{
    public const int PoolSize = 3;
    public const float FadeInTime = 0.2f, ShowTime = 2f, FadeOutTime = 1f;

    public ObjectTemplate? m_HitPreviewPrefab;
    public RectTransform? m_PreviewParent;
    public readonly Stack<PowerUpHitPreview> m_Previews = new();
    /// <summary>
    /// The number of toasts visible at once; requests beyond it wait in m_PreviewList.
    /// </summary>
    public int m_MaxPreviews = 1;
    public int m_ActivePreviews;
    /// <summary>
    /// Pairs waiting for a free place. Being a stack, it gives out the newest first: if A is
    /// showing and B then C arrive, C follows A and B comes last.
    /// </summary>
    public readonly Stack<(Sprite? first, Sprite? target)> m_PreviewList = new();

    public int ActivePreviews => m_ActivePreviews;
    public int WaitingPairs => m_PreviewList.Count;

    public override void Start()
    {
        for (int i = 0; i < PoolSize; i++)
        {
            var preview = Create();
            // Create has already logged the cause, and a further try with the same template would
            // only log it again.
            if (preview == null) break;
            preview.SceneObject.SetActive(false);
            m_Previews.Push(preview);
        }
    }

    public void ShowPreview(Sprite? first, Sprite? target)
    {
        if (m_ActivePreviews >= m_MaxPreviews)
        {
            m_PreviewList.Push((first, target));
            return;
        }
        var preview = Take();
        // Without a toast the pair is dropped, and the count below is left alone because no Return
        // would ever lower it.
        if (preview == null) return;
        preview.SetPreview(first, target);
        preview.SceneObject.SetActive(true);
        m_ActivePreviews++;
        var group = preview.canvasGroup;
        if (!group.IsAlive())
        {
            // With no group to fade, a timer holds the toast for the same total, 0.2 + 2 + 1 = 3.2
            // seconds, and ends in the same Return.
            Invoke(() => Return(preview), FadeInTime + ShowTime + FadeOutTime);
            return;
        }
        Tween.Kill(group!);
        group!.Alpha = 0f;
        Tween.Fade(group, 1f, FadeInTime).OnComplete(() =>
            Tween.Fade(group, 0f, FadeOutTime).SetDelay(ShowTime).OnComplete(() => Return(preview)));
    }

    /// <summary>Takes one idle toast off the stack and drops it.</summary>
    public void ShowPreview()
    {
        // Shows nothing: it makes the pool smaller by one. Visible toasts are not on the stack and
        // so are not touched, and Take builds a new one if the pool runs dry.
        if (m_Previews.Count > 0 && m_Previews.Pop() is { } dropped && dropped.IsAlive()) Destroy(dropped.SceneObject);
    }

    private void Return(PowerUpHitPreview preview)
    {
        // The timer or fade can finish after the manager is gone, and there is then nothing left
        // to update.
        if (!this.IsAlive()) return;
        // Done before the toast is checked, so a toast destroyed while showing still frees its
        // place.
        m_ActivePreviews = Math.Max(0, m_ActivePreviews - 1);
        if (preview.IsAlive())
        {
            m_Previews.Push(preview);
            preview.Transform.SetAsFirstSibling();
            preview.SceneObject.SetActive(false);
        }
        // Runs last because ShowPreview tests the lowered count, and can then pick up the toast
        // pushed and hidden just above.
        if (m_ActivePreviews < m_MaxPreviews && m_PreviewList.Count > 0)
        {
            var (first, target) = m_PreviewList.Pop();
            ShowPreview(first, target);
        }
    }

    private PowerUpHitPreview? Take()
    {
        // Pooled toasts may have been destroyed while idle; dead ones are discarded until a live
        // one turns up, or else a new one is built.
        while (m_Previews.Count > 0)
        {
            var idle = m_Previews.Pop();
            if (idle.IsAlive()) return idle;
        }
        return Create();
    }

    private PowerUpHitPreview? Create()
    {
        if (m_HitPreviewPrefab == null)
        {
            this.LogError("The hit toasts have no toast template; no toast is shown.");
            return null;
        }
        var parent = m_PreviewParent.IsAlive() ? m_PreviewParent!.Transform : Transform;
        var obj = Instantiate(m_HitPreviewPrefab, parent);
        var preview = obj.GetComponent<PowerUpHitPreview>();
        if (preview == null)
        {
            this.LogError($"The toast template \"{m_HitPreviewPrefab.Name}\" has no {nameof(PowerUpHitPreview)}.");
            // The copy is useless without the component, so it is removed from the scene and null
            // is returned to the caller.
            Destroy(obj);
        }
        return preview;
    }
}

/// <summary>One hit toast: the attacker's icon and the target's.</summary>
public class PowerUpHitPreview : Behaviour
{
    public CanvasGroup? canvasGroup;
    public RectTransform? rectTransform;
    public Image? firstImage;
    public Image? targetImage;

    public void SetPreview(Sprite? first, Sprite? target)
    {
        // A null sprite is written too, so a reused toast does not keep an icon from its previous
        // hit.
        if (firstImage.IsAlive()) firstImage!.Sprite = first;
        if (targetImage.IsAlive()) targetImage!.Sprite = target;
    }
}
