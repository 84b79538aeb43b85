namespace Client.Pipeline;

/// <summary>One requested additional-light shadow slice and, once laid out, its place in the atlas.</summary>
public struct ShadowResolutionRequest
{
    public int visibleLightIndex;

    /// <summary>0 for a spot light; the cube face 0 to 5 for a point light.</summary>
    public int perLightShadowSliceIndex;

    /// <summary>Wanted edge in texels; 0 marks an entry outside the budget.</summary>
    public int requestedResolution;

    public bool softShadow;
    public bool pointLightShadow;
    public int offsetX;
    public int offsetY;
    public int allocatedResolution;

    public ShadowResolutionRequest(int visibleLightIndex, int perLightShadowSliceIndex, int requestedResolution, bool softShadow, bool pointLightShadow)
    {
        this.visibleLightIndex = visibleLightIndex;
        this.perLightShadowSliceIndex = perLightShadowSliceIndex;
        this.requestedResolution = requestedResolution;
        this.softShadow = softShadow;
        this.pointLightShadow = pointLightShadow;
        offsetX = offsetY = allocatedResolution = 0;
    }
}
