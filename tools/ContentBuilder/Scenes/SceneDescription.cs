using System.Text.Json.Serialization;

namespace ContentBuilder.Scenes;

/// <summary>
/// A streamed scene as content describes it (a ".bvhscene" JSON file): pieces made of coloured boxes, their instances
/// (tiled or placed one by one), the walkable ground the nav-mesh is cut from, the objects of the scene's root (the
/// camera rig, actors) and the follow camera's angles.
/// </summary>
public sealed class SceneDescription
{
    public sealed class Box
    {
        [JsonPropertyName("center")] public float[] Center { get; set; } = [0, 0, 0];
        [JsonPropertyName("size")] public float[] Size { get; set; } = [1, 1, 1];
        [JsonPropertyName("color")] public float[] Color { get; set; } = [1, 1, 1, 1];
        /// <summary>The box's shader by name; the lit scene shader when left out (water takes "Zyn/Scene/Water").</summary>
        [JsonPropertyName("shader")] public string? Shader { get; set; }
    }

    public sealed class Piece
    {
        [JsonPropertyName("boxes")] public List<Box> Boxes { get; set; } = new();
        /// <summary>Whether the piece's footprint is cut out of the walkable ground.</summary>
        [JsonPropertyName("blocks")] public bool Blocks { get; set; }
        /// <summary>When set, the piece is an occluder whose fade area reaches this far behind it (+z, away from the camera).</summary>
        [JsonPropertyName("occluder")] public float? Occluder { get; set; }
    }

    public sealed class Placement
    {
        [JsonPropertyName("piece")] public string Piece { get; set; } = "";
        [JsonPropertyName("position")] public float[] Position { get; set; } = [0, 0, 0];
        /// <summary>Euler degrees; yaw in quarter turns keeps footprints and fade areas exact.</summary>
        [JsonPropertyName("rotation")] public float[] Rotation { get; set; } = [0, 0, 0];
        [JsonPropertyName("scale")] public float[] Scale { get; set; } = [1, 1, 1];
    }

    public sealed class Tiles
    {
        [JsonPropertyName("piece")] public string Piece { get; set; } = "";
        [JsonPropertyName("min")] public float[] Min { get; set; } = [0, 0];
        [JsonPropertyName("max")] public float[] Max { get; set; } = [0, 0];
        [JsonPropertyName("step")] public float Step { get; set; } = 1;
    }

    public sealed class Walkable
    {
        [JsonPropertyName("min")] public float[] Min { get; set; } = [0, 0];
        [JsonPropertyName("max")] public float[] Max { get; set; } = [0, 0];
        [JsonPropertyName("y")] public float Y { get; set; }
        /// <summary>How far from a blocking footprint the walkable ground stays.</summary>
        [JsonPropertyName("margin")] public float Margin { get; set; } = 0.4f;
    }

    public sealed class Actor
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("piece")] public string Piece { get; set; } = "";
        [JsonPropertyName("position")] public float[] Position { get; set; } = [0, 0, 0];
    }

    public sealed class CameraRig
    {
        [JsonPropertyName("euler")] public float[] Euler { get; set; } = [50, 0, 0];
        [JsonPropertyName("height")] public float Height { get; set; } = 5;
        [JsonPropertyName("fov")] public float FieldOfView { get; set; } = 50;
        [JsonPropertyName("rect")] public float[] Rect { get; set; } = [0, 0, 0, 0];
    }

    /// <summary>The scene's light-manager profile: engine fog, ambient light and the scene light, set when the scene is enabled.</summary>
    public sealed class Lighting
    {
        [JsonPropertyName("fogColor")] public float[] FogColor { get; set; } = [0, 0, 0, 1];
        [JsonPropertyName("fogStart")] public float FogStart { get; set; }
        [JsonPropertyName("fogEnd")] public float FogEnd { get; set; }
        [JsonPropertyName("ambient")] public float[] Ambient { get; set; } = [1, 1, 1, 1];
        [JsonPropertyName("ambientIntensity")] public float AmbientIntensity { get; set; } = 1;
        [JsonPropertyName("shadowColor")] public float[] ShadowColor { get; set; } = [0.5f, 0.5f, 0.5f, 1];
        /// <summary>Euler degrees the scene light shines along.</summary>
        [JsonPropertyName("lightEuler")] public float[]? LightEuler { get; set; }
        [JsonPropertyName("lightIntensity")] public float LightIntensity { get; set; } = 1;
        [JsonPropertyName("priority")] public int Priority { get; set; }
        /// <summary>Keep the depth copy whatever the depth of field says (the scene's occlusion, reflection and sun shafts read it).</summary>
        [JsonPropertyName("forceDepthTexture")] public bool ForceDepthTexture { get; set; }
    }

    [JsonPropertyName("pieces")] public Dictionary<string, Piece> Pieces { get; set; } = new();
    [JsonPropertyName("tiles")] public List<Tiles> TileSets { get; set; } = new();
    [JsonPropertyName("instances")] public List<Placement> Instances { get; set; } = new();
    [JsonPropertyName("walkable")] public Walkable? Ground { get; set; }
    [JsonPropertyName("actors")] public List<Actor> Actors { get; set; } = new();
    [JsonPropertyName("camera")] public CameraRig Camera { get; set; } = new();
    [JsonPropertyName("lighting")] public Lighting? Light { get; set; }
    [JsonPropertyName("leafSize")] public int LeafSize { get; set; } = 4;
    [JsonPropertyName("minSplitSize")] public float MinSplitSize { get; set; } = 8;
}
