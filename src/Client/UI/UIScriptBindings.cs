/*
 * Publishes the UI's types by name in two places: the script state passed in, and the static
 * component registry. Register does both, running the component half first, while
 * RegisterComponents can also be called alone when no script state is at hand. Every entry pairs a
 * literal string with a type, and the string equals the type's simple name. The two lists are kept
 * by hand and differ on purpose of use: value types, enums and helpers appear only as script
 * classes.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;
using Engine.Audio;
using Engine.Video;

namespace Client.UI;

/// <summary>
/// What scripts reach of the UI: the value types screens are built with, scene objects and transforms, the
/// engine's UI components and event data, and the game's UI components. The UI components are also registered as
/// component types, so templates carry them and scripts add them by name.
/// </summary>
public static class UIScriptBindings
{
    /// <summary>
    /// The class entries belong to the given state alone, so each script state that needs the UI
    /// must be passed through here once. The names become what scripts refer to, so changing a
    /// string breaks scripts that use it even though the C# code still compiles.
    /// </summary>
    public static void Register(ScriptState state)
    {
        // This half does not depend on the state, so it runs again for each further state; that is
        // harmless only as long as registering the same component twice stays allowed.
        RegisterComponents();

        // The vectors are the System.Numerics structs, whose C# fields are the capitals X, Y, Z
        // and W, whereas Color and Color32 have lower-case r, g, b and a.
        state.RegisterClass("Vector2", typeof(Vector2));
        state.RegisterClass("Vector3", typeof(Vector3));
        state.RegisterClass("Vector4", typeof(Vector4));
        state.RegisterClass("Color", typeof(Color));
        state.RegisterClass("Color32", typeof(Color32));
        state.RegisterClass("Rect", typeof(Rect));
        state.RegisterClass("SceneObject", typeof(SceneObject));
        state.RegisterClass("Transform", typeof(Transform));
        state.RegisterClass("Camera", typeof(Camera));
        state.RegisterClass("Screen", typeof(Screen));

        state.RegisterClass("RectTransform", typeof(RectTransform));
        state.RegisterClass("RectTransformUtility", typeof(RectTransformUtility));
        state.RegisterClass("Canvas", typeof(Canvas));
        state.RegisterClass("RenderMode", typeof(RenderMode));
        state.RegisterClass("CanvasScaler", typeof(CanvasScaler));
        state.RegisterClass("CanvasGroup", typeof(CanvasGroup));
        state.RegisterClass("GraphicRaycaster", typeof(GraphicRaycaster));
        // Graphic and MaskableGraphic, like Selectable below, are given to scripts as classes but
        // have no entry in RegisterComponents, so the component registry does not get their names
        // from here.
        state.RegisterClass("Graphic", typeof(Graphic));
        state.RegisterClass("MaskableGraphic", typeof(MaskableGraphic));
        state.RegisterClass("Image", typeof(Image));
        state.RegisterClass("RawImage", typeof(RawImage));
        state.RegisterClass("Mask", typeof(Mask));
        state.RegisterClass("Selectable", typeof(Selectable));
        state.RegisterClass("Button", typeof(Button));
        state.RegisterClass("UIEvent", typeof(UIEvent));
        state.RegisterClass("Toggle", typeof(Toggle));
        state.RegisterClass("Slider", typeof(Slider));
        state.RegisterClass("HorizontalLayoutGroup", typeof(HorizontalLayoutGroup));
        state.RegisterClass("VerticalLayoutGroup", typeof(VerticalLayoutGroup));
        state.RegisterClass("RectOffset", typeof(RectOffset));
        state.RegisterClass("ContentSizeFitter", typeof(ContentSizeFitter));
        state.RegisterClass("LayoutElement", typeof(LayoutElement));
        state.RegisterClass("EventSystem", typeof(EventSystem));
        state.RegisterClass("PointerEventData", typeof(PointerEventData));
        state.RegisterClass("RaycastResult", typeof(RaycastResult));

        // Gives scripts names for the event numbers. The values are fixed and not consecutive:
        // Drag is 5 but BeginDrag is 13, so they must not be derived from the position of a
        // member.
        state.RegisterClass("UIEventType", typeof(UIEventType));
        state.RegisterClass("OvikButton", typeof(OvikButton));
        state.RegisterClass("OvikUIEventTrigger", typeof(OvikUIEventTrigger));
        state.RegisterClass("OvikUIEventTriggerDrag", typeof(OvikUIEventTriggerDrag));
        state.RegisterClass("OvikUIEventTriggerEx", typeof(OvikUIEventTriggerEx));
        state.RegisterClass("ResponseRaycast", typeof(ResponseRaycast));
        // A static class can be passed through typeof but not as a generic type argument, so this
        // one could not be listed in RegisterComponents.
        state.RegisterClass("TextOutlineHelper", typeof(TextOutlineHelper));
        state.RegisterClass("BGScreenAdapt", typeof(BGScreenAdapt));
        state.RegisterClass("OvikTweening", typeof(OvikTweening));
        state.RegisterClass("AlphaHitImage", typeof(AlphaHitImage));
        state.RegisterClass("UIAutoFit", typeof(UIAutoFit));

        state.RegisterClass("Font", typeof(Font));
        state.RegisterClass("FontStyle", typeof(FontStyle));
        state.RegisterClass("TextAnchor", typeof(TextAnchor));
        state.RegisterClass("HorizontalWrapMode", typeof(HorizontalWrapMode));
        state.RegisterClass("VerticalWrapMode", typeof(VerticalWrapMode));
        state.RegisterClass("Text", typeof(Text));
        state.RegisterClass("RichText", typeof(RichText));
        state.RegisterClass("RichTextUtil", typeof(RichTextUtil));
        // Selects the size TextExtend lays its glyphs out at, apart from the displayed size:
        // FontSize_48 with a displayed size of 20 generates at 48 and divides positions by 2.4.
        state.RegisterClass("FontSizeType", typeof(FontSizeType));
        state.RegisterClass("TextExtend", typeof(TextExtend));
        state.RegisterClass("TextExtendV", typeof(TextExtendV));
        state.RegisterClass("CircleImage", typeof(CircleImage));
        state.RegisterClass("UIFlowCircleWithMask", typeof(UIFlowCircleWithMask));
        state.RegisterClass("ImageExtend", typeof(ImageExtend));
        state.RegisterClass("Image2", typeof(Image2));
        state.RegisterClass("GearRotate", typeof(GearRotate));
        state.RegisterClass("EraseOperationMgr", typeof(EraseOperationMgr));
        state.RegisterClass("CacheClear", typeof(CacheClear));
        state.RegisterClass("WindowAnchor", typeof(WindowAnchor));
        state.RegisterClass("RawImage2", typeof(RawImage2));
        state.RegisterClass("OvikRawImageScoll", typeof(OvikRawImageScoll));
        state.RegisterClass("DrawWatermarkMgr", typeof(DrawWatermarkMgr));
        state.RegisterClass("SpriteRenderer", typeof(SpriteRenderer));
        state.RegisterClass("OvikSequenceAnimation", typeof(OvikSequenceAnimation));
        state.RegisterClass("OvikSequenceAnimation2", typeof(OvikSequenceAnimation2));
        state.RegisterClass("AudioSource", typeof(AudioSource));
        state.RegisterClass("VideoPlayer", typeof(VideoPlayer));
        state.RegisterClass("OvikVideoPlayer", typeof(OvikVideoPlayer));
    }

    /// <summary>The UI's components in the registry (idempotent), under their class names.</summary>
    public static void RegisterComponents()
    {
        // A new UI component that scripts should both add by name and use as a class needs a line
        // here and one in Register; nothing links the two lists. Keep the string and the type
        // argument in step, because the compiler does not compare them.
        ComponentTypes.Register<RectTransform>("RectTransform");
        ComponentTypes.Register<Canvas>("Canvas");
        ComponentTypes.Register<CanvasScaler>("CanvasScaler");
        ComponentTypes.Register<CanvasGroup>("CanvasGroup");
        ComponentTypes.Register<GraphicRaycaster>("GraphicRaycaster");
        // The only component here without a matching class entry in Register.
        ComponentTypes.Register<CanvasRenderer>("CanvasRenderer");
        ComponentTypes.Register<Image>("Image");
        ComponentTypes.Register<RawImage>("RawImage");
        ComponentTypes.Register<Mask>("Mask");
        ComponentTypes.Register<Button>("Button");
        ComponentTypes.Register<LayoutElement>("LayoutElement");
        ComponentTypes.Register<Toggle>("Toggle");
        ComponentTypes.Register<Slider>("Slider");
        ComponentTypes.Register<HorizontalLayoutGroup>("HorizontalLayoutGroup");
        ComponentTypes.Register<VerticalLayoutGroup>("VerticalLayoutGroup");
        ComponentTypes.Register<ContentSizeFitter>("ContentSizeFitter");
        ComponentTypes.Register<EventSystem>("EventSystem");
        ComponentTypes.Register<OvikButton>("OvikButton");
        ComponentTypes.Register<OvikUIEventTrigger>("OvikUIEventTrigger");
        ComponentTypes.Register<OvikUIEventTriggerDrag>("OvikUIEventTriggerDrag");
        ComponentTypes.Register<OvikUIEventTriggerEx>("OvikUIEventTriggerEx");
        ComponentTypes.Register<ResponseRaycast>("ResponseRaycast");
        ComponentTypes.Register<AlphaHitImage>("AlphaHitImage");
        // Depends on its surroundings: the object needs a Text and a parent, otherwise Awake
        // disables it, and Update does nothing unless the parent has a ContentSizeFitter and a
        // RectTransform. The parent's LayoutElement is optional. With a minimum height of 40 and a
        // font size of 24 the margin is 16; without that element the margin is minus the font
        // size.
        ComponentTypes.Register<UIAutoFit>("UIAutoFit");
        ComponentTypes.Register<Text>("Text");
        ComponentTypes.Register<RichText>("RichText");
        ComponentTypes.Register<TextExtend>("TextExtend");
        // Derives from TextExtend but still needs its own entry, since each line ties one name to
        // one exact type.
        ComponentTypes.Register<TextExtendV>("TextExtendV");
        ComponentTypes.Register<CircleImage>("CircleImage");
        // Each instance makes its own material copy when its rendering material is first asked for
        // and the shared one is available, and destroys that copy in OnDestroy.
        ComponentTypes.Register<UIFlowCircleWithMask>("UIFlowCircleWithMask");
        ComponentTypes.Register<ImageExtend>("ImageExtend");
        ComponentTypes.Register<Image2>("Image2");
        ComponentTypes.Register<BGScreenAdapt>("BGScreenAdapt");
        ComponentTypes.Register<GearRotate>("GearRotate");
        ComponentTypes.Register<EraseOperationMgr>("EraseOperationMgr");
        ComponentTypes.Register<CacheClear>("CacheClear");
        ComponentTypes.Register<RawImage2>("RawImage2");
        ComponentTypes.Register<OvikRawImageScoll>("OvikRawImageScoll");
        ComponentTypes.Register<DrawWatermarkMgr>("DrawWatermarkMgr");
        ComponentTypes.Register<SpriteRenderer>("SpriteRenderer");
        ComponentTypes.Register<OvikSequenceAnimation>("OvikSequenceAnimation");
        ComponentTypes.Register<OvikSequenceAnimation2>("OvikSequenceAnimation2");
        ComponentTypes.Register<AudioSource>("AudioSource");
        ComponentTypes.Register<VideoPlayer>("VideoPlayer");
        ComponentTypes.Register<OvikVideoPlayer>("OvikVideoPlayer");
    }
}
