using System.Collections;
using Kovir.Engine.UI;
using Project.Scripts.Core;

namespace Project.Scripts.UI;

/// <summary>
/// The top bar: five places (left corner, left side, right corner, right side, centre) that take the bar's
/// elements as the header data says for the screen shown; elements not shown are parked, inactive.
/// It follows every full screen the screen manager shows. It keeps no instance; its buttons act through
/// <see cref="HeaderMethods"/>.
/// </summary>
public class Header : BaseScreen<Header>
{
    public enum HeaderPositions { LEFT_CORNER = 0, LEFT_SIDE = 1, RIGHT_CORNER = 2, RIGHT_SIDE = 3, CENTER = 4 }

    public enum HeaderElements { SETTINGS = 0, COLLECTIBLE = 1, CHARACTER = 2, BACK_BUTTON = 3 }

    public RectTransform? leftCorner;
    public RectTransform? leftSide;
    public RectTransform? rightCorner;
    public RectTransform? rightSide;
    public RectTransform? center;
    /// <summary>Parks the elements not shown.</summary>
    public RectTransform? hiddenHeaders;
    public HeaderElementDictionary headerElements = new();
    public HeaderDatas? headerDatas;
    /// <summary>The canvas the bar is drawn in.</summary>
    public Canvas? m_headerCanvas;

    public override void Awake() => RemoveAllHeaderItems();

    public override void OnEnable()
    {
        ScreenManager.OnScreenShown += UpdateBasedOnCurrentScene;
        if (ScreenManager.Instance?.CurrentScreen is { } shown) UpdateBasedOnCurrentScene(shown);
    }

    public override void OnDisable() => ScreenManager.OnScreenShown -= UpdateBasedOnCurrentScene;

    public override IEnumerator EnterAsync(ScreenType previous)
    {
        yield return null;
    }

    public override IEnumerator ExitAsync(ScreenType next)
    {
        yield return null;
    }

    public override void OnBack() { }

    public void UpdateBasedOnCurrentScene(IScreen screen)
    {
        RemoveAllHeaderItems();
        SetHeaderItemsBasedOnScreen(screen);
    }

    public void SetHeaderItemsBasedOnScreen(IScreen? screen)
    {
        if (screen == null || headerDatas == null) return;
        if (!headerDatas.screenHeaderElements.TryGetValue(screen.ScreenType, out var layout) || layout == null) return;
        foreach (var data in layout)
            if (data != null) SetItemsBasedOnPositions(data.headerPosition, data.elements);
    }

    public void SetItemsBasedOnPositions(HeaderPositions position, HeaderElements[]? elements)
    {
        var parent = GetParentTransform(position);
        if (parent == null || elements == null) return;
        foreach (var element in elements)
        {
            if (!headerElements.TryGetValue(element, out var obj) || !obj.IsAlive()) continue;
            obj.SetActive(true);
            obj.Transform.SetParent(parent.Transform, false);
            if (element == HeaderElements.BACK_BUTTON) PushBackAction(obj);
        }
    }

    /// <summary>Handler id of the bar's back button on the back-action stack.</summary>
    public const string BackActionId = "Header.BackButton";

    /// <summary>While the bar shows its back button, the back key presses it.</summary>
    private static void PushBackAction(SceneObject backButton)
    {
        QVP.BackActionStacks.Push(BackActionId, handler =>
        {
            if (!backButton.IsAlive() || !backButton.ActiveInHierarchy)
            {
                handler.PassForward = true;
                return;
            }
            handler.KeepAlive = true;
            if (backButton.GetComponent<Button>() is { } button && button.IsInteractable()) button.OnClick.Invoke();
        });
    }

    public void RemoveAllHeaderItems()
    {
        QVP.BackActionStacks.Pop(BackActionId);
        foreach (var obj in headerElements.Values)
        {
            if (!obj.IsAlive()) continue;
            obj.SetActive(false);
            if (hiddenHeaders != null) obj.Transform.SetParent(hiddenHeaders.Transform, false);
        }
    }

    public RectTransform? GetParentTransform(HeaderPositions position) => position switch
    {
        HeaderPositions.LEFT_CORNER => leftCorner,
        HeaderPositions.LEFT_SIDE => leftSide,
        HeaderPositions.RIGHT_CORNER => rightCorner,
        HeaderPositions.RIGHT_SIDE => rightSide,
        HeaderPositions.CENTER => center,
        _ => null,
    };

    // ---------------------------------------------------------------- canvas

    /// <summary>Sort order of the screen manager's canvas.</summary>
    public const int ScreenCanvasSortOrder = 3;

    /// <summary>The sorting layer <see cref="OnShow"/> puts the bar's canvas on.</summary>
    public const string SortingLayer = "UI";

    public void OnShow()
    {
        EngineLog.Info("onshow called");
        if (m_headerCanvas != null) m_headerCanvas.SortingLayerName = SortingLayer;
    }

    /// <summary>The bar's canvas sorts on its own (by its layer and order) instead of inside the screens' canvas.</summary>
    public void EnableCanvas()
    {
        if (m_headerCanvas != null) m_headerCanvas.OverrideSorting = true;
    }
}

/// <summary>The elements of one place of the bar.</summary>
public class HeaderElementData
{
    public Header.HeaderPositions headerPosition;
    public Header.HeaderElements[] elements = Array.Empty<Header.HeaderElements>();
}

/// <summary>The bar's element objects by kind.</summary>
public class HeaderElementDictionary : PairListDictionary<Header.HeaderElements, SceneObject> { }

/// <summary>The bar's layout per screen.</summary>
public class ScreenHeaderElementDictionary : PairListDictionary<ScreenType, HeaderElementData[]> { }

/// <summary>The top bar's element layout per screen; only the bar reads it.</summary>
public class HeaderDatas : DataAsset
{
    public ScreenHeaderElementDictionary screenHeaderElements = new();
}

/// <summary>An empty marker component.</summary>
public class HeaderNew : Behaviour { }
