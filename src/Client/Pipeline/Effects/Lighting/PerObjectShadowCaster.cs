using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>One caster's slice of the per-object shadow atlas, as the slice update last laid it out.</summary>
public struct SliceDataPerFrame
{
    public Bounds boundsWS;
    public Matrix4x4 shadowViewMatrix;
    public Matrix4x4 shadowProjMatrix;
    public (int x, int y) sliceResolution;
    public float boundsSVSSize;
    public Matrix4x4 frustumLocalToWorldMatrix;
    public bool disabled;
    public (int x, int y) sliceOffset;
    public Matrix4x4 worldToAtlasUVMatrix;
    public Vector4 sliceUVOffsetExtend;

    /// <summary>The latest full update gave the slice a place in the atlas.</summary>
    internal bool packed;
}

/// <summary>A scene object registered for a per-object shadow: its renderers, their shader passes and its slice.</summary>
public class PerObjectShadowCaster
{
    public SceneObject? sceneObject;
    public Renderer[]? renderers;
    public readonly List<int> passIndices = new();
    public SliceDataPerFrame sliceData;
    public bool customBounds;

    /// <summary>Collects the active renderers of the object and its children and each one's "PerObjectShadow" pass (-1 when it has none).</summary>
    public void Init(SceneObject gameObject)
    {
        sceneObject = gameObject;
        customBounds = false;
        renderers = gameObject.GetComponentsInChildren<Renderer>(false).ToArray();
        passIndices.Clear();
        foreach (var r in renderers)
        {
            var material = r.SharedMaterial;
            passIndices.Add(material != null && EngineObject.IsAlive(material) ? material.FindPass(KeywordStrings.PerObjShaderPass) : -1);
        }
    }

    /// <summary>As <see cref="Init(SceneObject)"/>, with a cube of side <paramref name="customBoundsSize"/> around the object as its bounds.</summary>
    public void Init(SceneObject gameObject, float customBoundsSize)
    {
        Init(gameObject);
        customBounds = true;
        sliceData.boundsWS = new Bounds(gameObject.Transform.Position, new Vector3(customBoundsSize));
    }

    public void Release()
    {
        sceneObject = null;
        renderers = null;
        passIndices.Clear();
    }

    public bool IsActive() => sceneObject != null && EngineObject.IsAlive(sceneObject) && sceneObject.ActiveInHierarchy;
}
