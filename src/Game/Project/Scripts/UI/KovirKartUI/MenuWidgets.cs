/*
 * Drives small menu effects: a turning carousel, waving text, cycling sprites, a draggable kart,
 * fading panels and covers, a timed spinner, a scrolling texture, self-sizing layouts and a sound
 * test. The classes do not call one another, and each keeps its own state. Several look up an
 * unset reference in Awake or Start, and code that still finds none returns early. Frame-by-frame
 * motion is stepped in Update or a routine, while fades and shrinks go to Tween, whose completion
 * callbacks do the closing step.
 */
using System.Collections;
using System.Numerics;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;
using Project.Scripts.ScriptableObjects;

namespace Project.Scripts.UI.KovirKartUI;

/// <summary>
/// Items on a circle that turns to bring one to the front: the centre item is large, its two neighbours small,
/// the rest hidden. With no items it does nothing.
/// </summary>
public class CarouselController : Behaviour
{
    public const string IndexKey = "CarIndex";
    public List<Transform> objects = new();
    public float rotationSpeed = 5f;
    public float centerObjectScale = 2f;
    public float sideObjectScale = 1f;
    public int currentIndex;
    public bool isMoving;
    public float radiusVal = 3f;
    public float duration = 1.5f;
    public Transform? camera;

    private float _targetYaw;
    /// <summary>
    /// One scaling routine per item, so that a new target can stop the one before it.
    /// </summary>
    private readonly Dictionary<Transform, Routine> _scaling = new();

    private int Count => objects.Count;

    public override void Start()
    {
        if (Count == 0) return;
        // The saved index may not fit the present list, so it is clamped: 7 with four items opens
        // on 3.
        currentIndex = Math.Clamp(Prefs.GetInt(IndexKey, 0), 0, Count - 1);
        SetYaw(360f / Count * currentIndex);
        // Items start at the side size less one, 0 by default, and grow from there. This must come
        // before SetScales, because items it hides keep the scale they have at that moment.
        foreach (var o in objects) if (o != null) o.LocalScale = new Vector3(sideObjectScale - 1f);
        SetScales();
        for (int i = 0; i < Count; i++)
        {
            if (objects[i] == null) continue;
            // Angles run backwards through the list to cancel the root's own turn. With four
            // items, item i sits at 90 * (3 - i) and the root turns to 90 * i, so the current item
            // ends at 270 degrees whichever it is.
            var yaw = CarRotator.YawRotation(360f / Count * (Count - 1 - i));
            objects[i].LocalPosition = Vector3.Transform(new Vector3(0, 0, radiusVal), yaw);
            objects[i].LocalRotation = yaw;
        }
    }

    public override void Update()
    {
        if (camera != null)
            foreach (var o in objects)
                if (o != null) o.LookAt(camera.Position);
        if (!isMoving || Count == 0) return;
        float yaw = Yaw;
        float delta = DeltaAngle(yaw, _targetYaw);
        float step = rotationSpeed * Time.DeltaTime;
        // The last step snaps to the target, since a full step would overshoot and swing back.
        if (MathF.Abs(delta) <= step) SetYaw(_targetYaw);
        else SetYaw(yaw + MathF.Sign(delta) * step);
        // The yaw is read back from the rotation, so it is compared with a tolerance. Clearing the
        // flag lets the buttons work again.
        if (MathF.Abs(DeltaAngle(Yaw, _targetYaw)) < 0.1f) isMoving = false;
    }

    public void NextButtonClicked() => MoveTo((currentIndex + 1) % Math.Max(1, Count));

    /// <summary>
    /// Adding Count keeps the remainder from going negative: from 0 of four items, (0 + 4 - 1) % 4
    /// gives 3. With no items the divisor is 1 and MoveTo returns.
    /// </summary>
    public void PreviousButtonClicked() => MoveTo((currentIndex + Count - 1) % Math.Max(1, Count));

    private void MoveTo(int target)
    {
        // A press during a turn is dropped, not queued, so the index and the target angle change
        // together.
        if (isMoving || Count == 0) return;
        isMoving = true;
        currentIndex = target;
        _targetYaw = 360f / Count * target;
        SetScales();
    }

    /// <summary>
    /// The centre is tested first because with a single item prev and next equal the current index
    /// too. Items outside the three keep their present size and are switched off when their routine
    /// ends.
    /// </summary>
    private void SetScales()
    {
        if (Count == 0) return;
        int prev = (currentIndex - 1 + Count) % Count, next = (currentIndex + 1) % Count;
        for (int i = 0; i < Count; i++)
        {
            var o = objects[i];
            if (o == null) continue;
            if (i == currentIndex) { o.SceneObject.SetActive(true); ScaleTo(o, centerObjectScale, hideAfter: false); }
            else if (i == prev || i == next) { o.SceneObject.SetActive(true); ScaleTo(o, sideObjectScale, hideAfter: false); }
            else ScaleTo(o, o.LocalScale.X, hideAfter: true);
        }
    }

    private void ScaleTo(Transform o, float target, bool hideAfter)
    {
        // Without this stop, a pending hide could switch off an item that has just become a
        // neighbour or the centre.
        if (_scaling.TryGetValue(o, out var running)) StopRoutine(running);
        _scaling[o] = StartRoutine(Scale(o, target, hideAfter));
    }

    private IEnumerator Scale(Transform o, float target, bool hideAfter)
    {
        float elapsed = 0f;
        while (elapsed < 0.5f)
        {
            // The smoothstep weight is applied to the scale reached so far, so the steps compound.
            // The loop lasts half a second whatever the duration: with 1.5, d nears 1/3 and f
            // about 0.26, and the assignment after the loop sets the exact target.
            float d = Math.Clamp(elapsed / Math.Max(0.01f, duration), 0f, 1f);
            float f = 3f * d * d - 2f * d * d * d;
            o.LocalScale = Vector3.Lerp(o.LocalScale, new Vector3(target), f);
            yield return null;
            elapsed += Time.DeltaTime;
        }
        o.LocalScale = new Vector3(target);
        if (hideAfter) o.SceneObject.SetActive(false);
    }

    public float Yaw => Transform.LocalEulerAngles.Y;

    private void SetYaw(float degrees) => Transform.LocalRotation = CarRotator.YawRotation(degrees);

    /// <summary>
    /// Gives the shortest signed turn, from -180 to 180 degrees. From 270 to 0 the remainder is
    /// -270, which becomes 90, so stepping from the last item to the first does not turn back
    /// through the circle.
    /// </summary>
    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}

/// <summary>
/// Waves the characters of a text: a pass walks the characters' four corners, one corner a second, moving each by
/// a sine of its place and the game time; each character is drawn moved by the mean of its corners.
/// </summary>
public class TextWavyEffect : Behaviour
{
    public float Offset = 1f, Amp = 4f, XChange = 0.5f;
    public Text? TextComponent;
    public bool OnX;
    public new string name = "";
    /// <summary>Corners moved per second.</summary>
    public float cornersPerSecond = 1f;

    /// <summary>The offset of each character's four corners, in characters then corners.</summary>
    public readonly List<Vector2[]> offsets = new();
    private readonly List<Vector2> _shown = new();
    private int _char, _vertex;
    private float _wait;

    public override void Start()
    {
        EngineLog.Info(name.ToUpperInvariant());
        TextComponent ??= GetComponent<Text>();
        NewPass();
    }

    /// <summary>
    /// Restarts at the first character and fits the list to the text's length. Offsets of the
    /// previous pass stay until they are overwritten.
    /// </summary>
    private void NewPass()
    {
        _char = 0;
        _vertex = 0;
        int n = TextComponent?.PlainText.Length ?? 0;
        while (offsets.Count < n) offsets.Add(new Vector2[4]);
        if (offsets.Count > n) offsets.RemoveRange(n, offsets.Count - n);
    }

    public override void Update()
    {
        if (TextComponent == null) return;
        if (offsets.Count != TextComponent.PlainText.Length) NewPass();
        _wait -= Time.DeltaTime;
        // Runs once per corner due, so a long frame catches up on several. The floor on the rate
        // caps the wait at 100 seconds.
        while (_wait <= 0f)
        {
            _wait += 1f / Math.Max(0.01f, cornersPerSecond);
            // Showing a finished pass takes a tick of its own: five characters need 20 ticks to
            // move and appear moved on the 21st. Leaving the loop carries any time still owed to
            // the next frame.
            if (_char >= offsets.Count)
            {
                Apply();
                NewPass();
                break;
            }
            // The corner index has no part in the sine, so a character's corners differ only
            // through the time each is moved. With the defaults, character 2 at game time 3 gets 4
            // * sin(2 * 0.5 + 3), about -3.03.
            float move = Amp * MathF.Sin(_char * XChange + Time.GameTime * Offset);
            offsets[_char][_vertex] = OnX ? new Vector2(move, 0f) : new Vector2(0f, move);
            if (++_vertex >= 4)
            {
                _vertex = 0;
                _char++;
            }
        }
    }

    /// <summary>Writes the moved corners to the text.</summary>
    private void Apply()
    {
        _shown.Clear();
        foreach (var corners in offsets) _shown.Add((corners[0] + corners[1] + corners[2] + corners[3]) / 4f);
        TextComponent!.CharacterOffsets = _shown.ToArray();
    }

    /// <summary>
    /// The offsets written by the last pass would otherwise stay on the text after the effect is
    /// disabled.
    /// </summary>
    public override void OnDisable()
    {
        if (TextComponent != null) TextComponent.CharacterOffsets = null;
    }
}

/// <summary>Cycles its image through sprites: quickly every frame, or every 1.5 s with a shrink and a bounce back.</summary>
public class SpriteAnimation : Behaviour
{
    public const float Duration = 1.5f;
    public List<Sprite> sprites = new();
    public Image? image;
    public bool changeSpritesQuickly;
    /// <summary>
    /// Seconds counted towards the next change, not a clock time.
    /// </summary>
    private float _startTime;
    private int _index;
    /// <summary>
    /// False from the start of the shrink until the swap, so Update cannot start a second shrink
    /// meanwhile.
    /// </summary>
    private bool _changeSprites;

    /// <summary>The sprite shown now.</summary>
    public int ShownIndex { get; private set; }

    public override void Awake()
    {
        image ??= GetComponent<Image>();
        Show(0);
        _index = 1;
        _changeSprites = true;
    }

    private void Show(int i)
    {
        if (sprites.Count == 0 || image == null) return;
        ShownIndex = i % sprites.Count;
        image.Sprite = sprites[ShownIndex];
    }

    /// <summary>
    /// The index names the next sprite, not the shown one. With three sprites Awake shows 0, then
    /// the calls show 1, 2 and, as 3 wraps, 0.
    /// </summary>
    private void Advance()
    {
        if (sprites.Count == 0) return;
        if (_index >= sprites.Count) _index = 0;
        Show(_index++);
    }

    public override void Update()
    {
        if (changeSpritesQuickly)
        {
            Advance();
            return;
        }
        if (!_changeSprites || image == null) return;
        _startTime += Time.DeltaTime;
        if (_startTime < Duration) return;
        _changeSprites = false;
        // The swap happens at scale zero, where it cannot be seen. Counting resumes at the swap,
        // during the bounce, so changes come about 1.7 s apart: 1.5 of waiting and 0.2 of
        // shrinking.
        Tween.Scale(image.Transform, 0f, 0.2f).SetEase(Ease.Linear).OnComplete(() =>
        {
            Advance();
            Tween.Scale(image.Transform, 1f, 0.2f).SetEase(Ease.OutBounce);
            _startTime = 0f;
            _changeSprites = true;
        });
    }
}

/// <summary>Turns a showcased kart by dragging the pointer over it; its idle spin pauses while dragged.</summary>
public class KartRotateWithTouch : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Vector2 initialpos;
    public Transform? kartObject;
    public float rotateSpeed = 10f;
    /// <summary>
    /// The kart's yaw when the pointer went down, which stays the base for the whole drag.
    /// </summary>
    public float lastY;
    public float LerpSpeed = 10f;

    private InfiniteRotation? Spinner => GetComponentInParent<InfiniteRotation>();

    public void OnPointerDown(PointerEventData eventData)
    {
        initialpos = eventData.Position;
        if (Spinner is { } s)
        {
            s.m_Transform = kartObject;
            s.Rotate = false;
        }
        if (kartObject != null) lastY = CarRotator.Yaw(kartObject);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (kartObject == null) return;
        EngineLog.Info(FormattableString.Invariant($"({eventData.Position.X:0.0}, {eventData.Position.Y:0.0})"));
        // Measured from the press point, not from the last event. With a speed of 10 on a screen
        // 1920 wide, dragging 960 to the right gives a target 5 below lastY.
        float target = lastY - rotateSpeed * (eventData.Position.X - initialpos.X) / Math.Max(1, Screen.Width);
        // from the kart's own rotation: this component may sit on a surface in front of it, not on the kart
        kartObject.Rotation = Quaternion.Slerp(kartObject.Rotation, CarRotator.YawRotation(target), Math.Clamp(Time.DeltaTime * LerpSpeed, 0f, 1f));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (Spinner is { } s)
        {
            s.m_Transform = kartObject;
            s.Rotate = true;
        }
        if (kartObject != null) lastY = CarRotator.Yaw(kartObject);
    }
}

/// <summary>A message panel that fades in over a blocker and fades out again.</summary>
public class InfoPanelHandler : Behaviour
{
    public SceneObject? m_Blocker;
    public Text? m_InfoText;
    public CanvasGroup? m_CanvasGroup;

    public override void Start()
    {
        m_CanvasGroup ??= GetComponent<CanvasGroup>();
        m_InfoText ??= GetComponentInChildren<Text>(true);
    }

    public void ShowInfoPanel(string info)
    {
        // Looked up here as well as in Start, so the panel can be shown before Start has run.
        m_CanvasGroup ??= GetComponent<CanvasGroup>();
        m_InfoText ??= GetComponentInChildren<Text>(true);
        SceneObject.SetActive(true);
        if (m_InfoText != null) m_InfoText.Value = info;
        m_Blocker?.SetActive(true);
        if (m_CanvasGroup == null) return;
        // A hide still fading would otherwise reach its end and switch off the panel just opened.
        Tween.Kill(m_CanvasGroup);
        Tween.Fade(m_CanvasGroup, 1f, 0.5f);
    }

    public void HideInfoPanel()
    {
        if (m_CanvasGroup == null)
        {
            m_Blocker?.SetActive(false);
            SceneObject.SetActive(false);
            return;
        }
        Tween.Kill(m_CanvasGroup);
        // Blocker and panel stay active until the fade ends, since switching them off sooner would
        // cut it short.
        Tween.Fade(m_CanvasGroup, 0f, 0.5f).OnComplete(() =>
        {
            m_Blocker?.SetActive(false);
            SceneObject.SetActive(false);
        });
    }
}

/// <summary>A full-screen cover that fades in (blocking the pointer at once) and out (letting it through at the end).</summary>
public class FadeTransition : Behaviour
{
    public Image? m_FadeImage;

    public override void Awake() => m_FadeImage ??= GetComponent<Image>();

    public void CoverScreen()
    {
        if (m_FadeImage == null) return;
        // A FadeCover still running would, on completing, let the pointer through a covered
        // screen.
        Tween.Kill(m_FadeImage);
        m_FadeImage.RaycastTarget = true;
        Tween.Fade(m_FadeImage, 1f, 0.5f);
    }

    public void FadeCover()
    {
        if (m_FadeImage == null) return;
        Tween.Kill(m_FadeImage);
        Tween.Fade(m_FadeImage, 0f, 0.5f).OnComplete(() => m_FadeImage.RaycastTarget = false);
    }
}

/// <summary>Sizes a bottom button to the screen's height: a fixed share of the screen's width at any resolution.</summary>
public class AdjustButtonSize : Behaviour
{
    public int m_ReferenceResolutionHeight = 1080;
    public int m_ReferenceWidth = 1000;
    public bool m_isRight;
    public RectTransform? m_Transform;

    public override void Start()
    {
        m_Transform ??= GetComponent<RectTransform>();
        if (m_Transform == null) return;
        // The width follows the screen's height. Multiplying before the integer division keeps
        // precision, and the result is truncated: with the defaults a height of 1080 gives 1000
        // and 720 gives 666.
        int w = Screen.Height * m_ReferenceWidth / Math.Max(1, m_ReferenceResolutionHeight);
        if (m_isRight)
        {
            m_Transform.OffsetMin = new Vector2(w, 0);
            m_Transform.OffsetMax = new Vector2(0, 160);
        }
        else
        {
            m_Transform.OffsetMin = new Vector2(0, 0);
            m_Transform.OffsetMax = new Vector2(-w, 160);
        }
        EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}  {2}", m_Transform.OffsetMin, m_Transform.OffsetMax, m_isRight));
    }
}

/// <summary>A spinner that turns a fixed angle per frame, then gives way to an arrow after its time.</summary>
public class TIckLoading : Behaviour
{
    public float timer = 3f;
    public float rotationSpeed = 6f;
    public Transform? loadingObject;
    public SceneObject? arrow;
    public bool isrotating = true;
    /// <summary>
    /// False until the first turning frame, whose delta time is left out of the elapsed time.
    /// </summary>
    private bool _started;
    private float _elapsed;

    public override void Update()
    {
        if (!isrotating || loadingObject == null) return;
        if (_started)
        {
            _elapsed += Time.DeltaTime;
            if (_elapsed >= timer)
            {
                Deactivate();
                return;
            }
        }
        _started = true;
        // The angle is per frame, not per second: at 6 degrees a full turn takes 60 frames.
        loadingObject.LocalRotation = loadingObject.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotationSpeed * MathUtil.Deg2Rad);
    }

    /// <summary>Shows the spinner again and starts its time afresh.</summary>
    public void Restart()
    {
        _started = false;
        _elapsed = 0f;
        isrotating = true;
        arrow?.SetActive(false);
        loadingObject?.Parent?.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Switches off the spinner's parent, so whatever else sits under that parent disappears with
    /// it.
    /// </summary>
    public void Deactivate()
    {
        isrotating = false;
        arrow?.SetActive(true);
        loadingObject?.Parent?.SceneObject.SetActive(false);
    }
}

/// <summary>Scrolls a raw image's texture diagonally.</summary>
public class TextureScrollAnimator : Behaviour
{
    public float speed = 0.05f;
    public RawImage? _rawImage;
    /// <summary>
    /// Running copy of the image's texture rectangle, taken in Awake. Update writes it back each
    /// frame, replacing a change made to the image elsewhere.
    /// </summary>
    public Rect _rect;

    public override void Awake()
    {
        _rawImage ??= GetComponent<RawImage>();
        if (_rawImage != null) _rect = _rawImage.UvRect;
    }

    public override void Update()
    {
        if (_rawImage == null) return;
        // At 0.05 the offset grows by one whole texture in 20 seconds.
        float d = Time.DeltaTime * speed;
        _rect = new Rect(_rect.X + d, _rect.Y + d, _rect.Width, _rect.Height);
        _rawImage.UvRect = _rect;
    }
}

/// <summary>A grid whose cells fill its width: a number of cells per line and a height from the width.</summary>
public class ContentFitGridLayoutGroup : GridLayoutGroup
{
    public int cellsPerLine = 1;
    public float aspectRatio = 1f;

    public override void SetLayout()
    {
        int n = Math.Max(1, cellsPerLine);
        // Takes padding and the gaps between cells off before dividing. A width of 1000 with
        // padding 20, spacing 10 and three cells gives (1000 - 20 - 20) / 3 = 320, and a ratio of
        // 0.5 makes the height 160. The size is set before the base class lays out the grid.
        float width = (RectTransform.Rect.Width - Padding.Horizontal - Spacing.X * (n - 1)) / n;
        CellSize = new Vector2(width, aspectRatio * width);
        base.SetLayout();
    }
}

/// <summary>The developer sound test: plays its track in bursts, three times over.</summary>
public class TestAudio : Behaviour
{
    public AudioTrack? testTrack;

    public override void Start() => StartRoutine(Play());

    /// <summary>
    /// By its waits a cycle lasts 9.8 s: two bursts of 1.2 s, then pauses of 2.2 and 5.2 s. The
    /// tracks are reset after the third cycle.
    /// </summary>
    private IEnumerator Play()
    {
        yield return new WaitForSeconds(0.2f);
        for (int cycle = 0; cycle < 3; cycle++)
        {
            yield return Burst();
            yield return new WaitForSeconds(2f);
            yield return new WaitForSeconds(0.2f);
            yield return Burst();
            yield return new WaitForSeconds(5f);
            yield return new WaitForSeconds(0.2f);
        }
        Core.AudioManager.Instance?.ResetTracks();
    }

    /// <summary>
    /// Requests the track six times, 0.2 s apart, with a wait after the last one too. With no track
    /// set the waits still run.
    /// </summary>
    private IEnumerator Burst()
    {
        for (int i = 0; i < 6; i++)
        {
            if (testTrack != null) Core.AudioManager.Instance?.PlayTrack(testTrack);
            yield return new WaitForSeconds(0.2f);
        }
    }
}
