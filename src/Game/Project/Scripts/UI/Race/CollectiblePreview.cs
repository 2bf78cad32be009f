/*
 * Pickups are gathered into a single toast that slides in, stays while more arrive, then slides
 * out. ShowPreview adds to the kind's pending count and starts the toast or, if it is already up,
 * restarts its timer. Update then redraws the label until the timer reaches m_BufferTime, moves
 * the pending counts into the totals and starts the exit. m_ShowPreviewCalled separates the two
 * states, so a pickup during the exit begins a new toast.
 */
using System.Numerics;
using System.Text;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;
using Project.Scripts.UI.KovirKartUI;

namespace Project.Scripts.UI;

/// <summary>The toast of coins, gems and clocks picked up ("+" and the count).</summary>
public class CollectiblePreview : Behaviour
{
    public const float FadeTime = 0.5f;

    public RectTransform? m_CollectibleTransform;
    public CanvasGroup? m_CanvasGroup;
    public Image? m_Image;
    public Text? m_CollectibleText;
    public CollectiblesData m_CollectiblesData = new();
    public Vector2 m_EntryPosition, m_CenterPosition, m_ExitPosition;
    public bool m_ShowPreviewCalled;
    public float m_CollectionTimeElasped;
    public float m_BufferTime = 0.75f;
    public Collectibles m_CurrentCollectible;
    private readonly StringBuilder _collectibleCounter = new(8);
    /// <summary>
    /// Starts at -1, which no positive count equals, so the first Refresh writes the label.
    /// </summary>
    private int _textCount = -1;
    private Collectibles _textKind;

    public bool IsShowing => m_ShowPreviewCalled;

    /// <summary>The counter of a kind (created empty when the table lacks it).</summary>
    public CollectibleData Data(Collectibles kind)
    {
        // Stores the new counter in the table before returning it, so amounts added by the caller
        // are found again by Update.
        if (!m_CollectiblesData.TryGetValue(kind, out var data))
            m_CollectiblesData[kind] = data = new CollectibleData();
        return data;
    }

    public void ShowPreview(Collectibles kind, int amount)
    {
        m_CurrentCollectible = kind;
        Data(kind).currentlyShown += amount;
        if (m_ShowPreviewCalled)
        {
            // Pickups of one kind add up: 1, then 2 more at 0.6 s, shows "+3" and holds for a
            // fresh 0.75 s. The next Update redraws the label.
            m_CollectionTimeElasped = 0f;
            return;
        }
        m_CollectionTimeElasped = 0f;
        m_ShowPreviewCalled = true;
        // An exit may still be running; its tweens must stop before the entry drives the same
        // position and alpha.
        KillTweens();
        if (m_CollectibleTransform.IsAlive())
        {
            m_CollectibleTransform!.AnchoredPosition = m_EntryPosition;
            Tween.AnchoredMove(m_CollectibleTransform, m_CenterPosition, FadeTime).SetEase(Ease.OutBack);
        }
        if (m_CanvasGroup.IsAlive()) Tween.Fade(m_CanvasGroup!, 1f, FadeTime);
        Refresh();
    }

    public override void Update()
    {
        if (!m_ShowPreviewCalled) return;
        // The wait counts from the last pickup and includes the 0.5 s entry, leaving about 0.25 s
        // at the centre by default.
        if (m_CollectionTimeElasped < m_BufferTime)
        {
            m_CollectionTimeElasped += Time.DeltaTime;
            Refresh();
            return;
        }
        // every kind shown in this window has been counted
        foreach (var data in m_CollectiblesData.Values)
        {
            // Zeroing the pending count after adding it keeps the next toast from showing or
            // totalling these pickups again.
            data.totalCollected += data.currentlyShown;
            data.currentlyShown = 0;
        }
        m_ShowPreviewCalled = false;
        KillTweens();
        if (m_CanvasGroup.IsAlive()) Tween.Fade(m_CanvasGroup!, 0f, FadeTime);
        if (m_CollectibleTransform.IsAlive()) Tween.AnchoredMove(m_CollectibleTransform!, m_ExitPosition, FadeTime).SetEase(Ease.InQuad);
    }

    private void Refresh()
    {
        var data = Data(m_CurrentCollectible);
        // the label changes only with the count, so a steady toast allocates nothing
        if (m_CollectibleText.IsAlive() && (data.currentlyShown != _textCount || m_CurrentCollectible != _textKind))
        {
            _textCount = data.currentlyShown;
            _textKind = m_CurrentCollectible;
            _collectibleCounter.Clear().Append('+').Append(data.currentlyShown);
            m_CollectibleText!.Value = _collectibleCounter.ToString();
        }
        if (m_Image.IsAlive()) m_Image!.Sprite = data.sprite;
    }

    private void KillTweens()
    {
        if (m_CollectibleTransform.IsAlive()) Tween.Kill(m_CollectibleTransform!);
        if (m_CanvasGroup.IsAlive()) Tween.Kill(m_CanvasGroup!);
    }
}
