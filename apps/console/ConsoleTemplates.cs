using System.Numerics;
using Engine;
using Orvane.SO.Tools;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.ConsoleApp;

/// <summary>
/// The templates the supervision manager instantiates: a server node holding one device's
/// decoder, a mosaic tile and the full-screen view.
/// </summary>
internal static class ConsoleTemplates
{
    public const float TileBarHeight = 28f;

    public static Template ServerNode(bool parity) => new("ServerNode", () =>
    {
        var node = new SceneObject("ServerNode");
        node.SetActive(false);
        var decoder = node.AddComponent<GameViewDecoder>();
        decoder.FastMode = true;
        decoder.AcceptParity = parity;
        node.SetActive(true);
        return node;
    });

    /// <summary>
    /// A tile: the picture and the full-screen button on the root; a bar at the top with the
    /// selection toggle, the device's name (a click on it edits it in place) and the life
    /// indicator; the status text over the picture and the stream's rates in the bottom-right corner.
    /// </summary>
    public static Template Tile(ConsoleAssets assets, Texture defaultPicture) => new("MosaicPanel", () =>
    {
        var root = new SceneObject("MosaicPanel");
        root.SetActive(false);
        RectTransform.Of(root).SetRect(0, 0, 320, 180);
        var picture = root.AddComponent<RawImage>();
        picture.PreserveAspect = true;
        picture.Texture = defaultPicture;
        // The picture is the button's face: it lightens under the pointer.
        root.AddComponent<Button>();

        var bar = UiKit.TopStrip("Panel", root, TileBarHeight);
        bar.AddComponent<Panel>().Color = new Color(0f, 0f, 0f, 0.65f);
        var toggleObject = UiKit.At("Select", bar, 4, 3, 22, 22);
        toggleObject.AddComponent<Toggle>();

        var labelObject = UiKit.Stretched(TileControls.DeviceLabelPath.Split('/')[1], bar, 30, 2, 26, 2);
        var label = UiKit.AddText(labelObject, string.Empty, 16f, UiKit.Caption);
        var labelButton = labelObject.AddComponent<Button>();

        var fieldObject = UiKit.Stretched("NameField", bar, 30, 2, 26, 2);
        var field = fieldObject.AddComponent<InputField>();
        field.FontSize = 16f;
        field.CharacterLimit = 64;
        field.Placeholder = "device name";
        fieldObject.SetActive(false);

        var editor = root.AddComponent<InPlaceNameEditor>();
        editor.m_LabelButton = labelButton;
        editor.m_Field = field;

        var lifeObject = UiKit.Anchored("Life", bar, new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(14, 14));
        var life = lifeObject.AddComponent<Image>();
        life.RaycastTarget = false;

        var statusObject = UiKit.Stretched("Status", root, 8, TileBarHeight, 8, 22);
        var status = UiKit.AddText(statusObject, string.Empty, 17f, new Color(1f, 0.9f, 0.55f), TextAnchor.MiddleCenter);
        status.WordWrap = true;

        var rateObject = UiKit.Anchored("Rate", root, new Vector2(1, 1), new Vector2(-4, -2), new Vector2(260, 18));
        var rate = UiKit.AddText(rateObject, string.Empty, 12f, UiKit.Caption, TextAnchor.LowerRight);
        var meter = root.AddComponent<StreamRateMeter>();
        meter.m_TextLabel = rate;
        var fit = root.AddComponent<TileOverlayFit>();
        fit.m_Status = status;
        fit.m_Rate = rate;
        fit.m_BarHeight = TileBarHeight;

        var tile = root.AddComponent<StreamTile>();
        tile.m_SupervisorServiceClients = assets.Clients;
        tile.m_ConnectedStreamClients = assets.Connected;
        tile.m_SupervisorClientStatus = life;
        tile.m_DeviceIPLabel = label;
        tile.m_ConnectionStatusText = status;
        tile.m_TextInputField = field;
        tile.m_DefaultTexture = defaultPicture;
        tile.m_TileImage = picture;
        TileMarks.Build(root, tile);

        root.SetActive(true);
        return root;
    });

    /// <summary>
    /// The full-screen view, drawn over the mosaic while full screen is on: the picture, the
    /// device's name, a way back (the button or Escape) and the tools of <see cref="FullScreenTools"/>.
    /// </summary>
    public static Template FullScreenView(ConsoleAssets assets) => new("FullScreenView", () =>
    {
        var root = new SceneObject("FullScreenView");
        root.SetActive(false);
        root.AddComponent<Canvas>().SortOrder = 10;
        var content = UiKit.Stretched("Content", root);
        content.AddComponent<Panel>().Color = Color.Black;
        var picture = UiKit.Stretched("Picture", content, 0, 36, 0, 0).AddComponent<RawImage>();
        picture.PreserveAspect = true;

        var bar = UiKit.TopStrip("Bar", content, 36);
        bar.AddComponent<Panel>().Color = UiKit.Bar;
        var back = UiKit.Button("Back", bar, "Back to mosaic", 6, 4, 150, 28, () => assets.Fullscreen.Value = false);
        var backCondition = back.SceneObject.AddComponent<SupervisorButton>();
        backCondition.m_Fullscreen = assets.Fullscreen;
        backCondition.m_EnabledCondition = SupervisorButton.ENABLED_CONDITION.FULLSCREEN;

        var name = UiKit.AddText(UiKit.At("DeviceName", bar, 170, 0, 300, 36), string.Empty, 18f, UiKit.Caption);
        FullScreenTools.Build(root, content, bar, picture, assets);
        var overlay = content.AddComponent<OverlayCanvas>();
        overlay.m_SelectedDeviceIP = assets.FullscreenDevice;
        overlay.m_SupervisorClients = assets.Clients;
        overlay.m_TextLabel = name;

        var escape = root.AddComponent<SetSOBoolOnKey>();
        escape.m_Key = Key.Escape;
        escape.m_SOBool = assets.Fullscreen;
        escape.m_Value = false;

        content.AddComponent<BooleanDrivenSceneObject>().m_LinkedSO_Bool = assets.Fullscreen;

        root.SetActive(true);
        return root;
    });

    /// <summary>The picture of a tile whose device does not stream: a dark slate with a lighter band.</summary>
    public static Texture2D DefaultPicture()
    {
        const int width = 160, height = 90;
        var texture = new Texture2D(width, height, TextureFormat.RGB24) { Name = "DefaultTilePicture" };
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            bool band = ((x + y) / 12) % 2 == 0;
            float k = band ? 0.20f : 0.16f;
            texture.SetPixel(x, y, new Color(k, k, k * 1.25f));
        }
        texture.Apply();
        return texture;
    }
}
