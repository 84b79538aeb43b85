using Engine;

namespace Client.Pipeline;

/// <summary>
/// The atlas allocation of the additional-light shadows: one request per slice (a spot light one, a point light
/// six), in priority order, cut to the slice budget with one common down-scale, packed as squares, each light
/// mapped to its first slice, and the atlas trimmed to what was used.
/// </summary>
public partial class AdditionalLightsShadowCasterPass
{
    internal List<ShadowResolutionRequest> requests;
    internal ShadowResolutionRequest[] sortedRequests = [];
    internal float[] cameraDistanceSq;
    internal int[] firstSortedSlice;
    internal readonly List<RectInt> freeSquares;

    /// <summary>The smallest slice a request may get: 16 texels with soft shadows, 8 without.</summary>
    internal static int GetMinSliceResolution(bool softShadow) => softShadow ? 16 : 8;

    /// <summary>Builds, sorts and lays out this frame's requests; returns the slice budget S.</summary>
    internal int AllocateSlices(ref ContextStatus status, int atlasSize)
    {
        var lights = status.cullingResults.VisibleLights;
        var camera = renderer?.camera;
        var cameraPosition = camera != null ? camera.Transform.Position : System.Numerics.Vector3.Zero;
        requests.Clear();
        for (int i = 0; i < cameraDistanceSq.Length; i++) cameraDistanceSq[i] = float.MaxValue;
        var resolution = status.shadowData.resolution!;
        for (int i = 0; i < lights.Length; i++)
        {
            if (!IsShadowCastingLight(ref status, i)) continue;
            var light = lights[i];
            int count = light.LightType switch { Engine.Rendering.LightType.Spot => 1, Engine.Rendering.LightType.Point => 6, _ => 0 };
            bool soft = light.Light!.Shadows == Engine.Rendering.LightShadows.Soft;
            for (int f = 0; f < count; f++)
                requests.Add(new ShadowResolutionRequest(i, f, resolution[i], soft, light.LightType == Engine.Rendering.LightType.Point));
            cameraDistanceSq[i] = System.Numerics.Vector3.DistanceSquared(cameraPosition, light.Light.Transform.Position);
        }
        int total = requests.Count;
        if (sortedRequests.Length < total) sortedRequests = new ShadowResolutionRequest[total];
        for (int k = 0; k < sortedRequests.Length; k++)
        {
            if (k < total) sortedRequests[k] = requests[k];
            else sortedRequests[k].requestedResolution = 0;
        }
        SortRequests(sortedRequests, 0, total);

        int budget = Math.Min(total, maxShadowedLights);
        int scale = 1;
        while (budget >= 1)
        {
            scale = EstimateScaleFactor(sortedRequests, budget, atlasSize);
            ref var last = ref sortedRequests[budget - 1];
            if (last.requestedResolution >= scale * GetMinSliceResolution(last.softShadow)) break;
            budget = Math.Max(0, budget - (last.pointLightShadow ? 6 : 1));
        }
        for (int k = budget; k < sortedRequests.Length; k++) sortedRequests[k].requestedResolution = 0;
        Array.Fill(firstSortedSlice, -1);
        for (int k = budget - 1; k >= 0; k--) firstSortedSlice[sortedRequests[k].visibleLightIndex] = k;
        if (budget > 0) LayoutAtlas(atlasSize, budget, scale);
        return budget;
    }

    /// <summary>Stable insertion sort of entries <paramref name="start"/> to <paramref name="end"/> − 1 in priority order.</summary>
    internal void SortRequests(ShadowResolutionRequest[] array, int start, int end)
    {
        for (int i = start + 1; i < end; i++)
        {
            var item = array[i];
            int j = i - 1;
            while (j >= start && Before(item, array[j]))
            {
                array[j + 1] = array[j];
                j--;
            }
            array[j + 1] = item;
        }
    }

    /// <summary>Higher resolution first, then hard before soft, spot before point, nearer, lower light index, lower face.</summary>
    private bool Before(in ShadowResolutionRequest a, in ShadowResolutionRequest b)
    {
        if (a.requestedResolution != b.requestedResolution) return a.requestedResolution > b.requestedResolution;
        if (a.softShadow != b.softShadow) return !a.softShadow;
        if (a.pointLightShadow != b.pointLightShadow) return !a.pointLightShadow;
        float da = cameraDistanceSq[a.visibleLightIndex], db = cameraDistanceSq[b.visibleLightIndex];
        if (da != db) return da < db;
        if (a.visibleLightIndex != b.visibleLightIndex) return a.visibleLightIndex < b.visibleLightIndex;
        return a.perLightShadowSliceIndex < b.perLightShadowSliceIndex;
    }

    /// <summary>The smallest power of two f with (width × f)² at least the sum of the squared requests.</summary>
    internal static int EstimateScaleFactor(ShadowResolutionRequest[] array, int count, int atlasWidth)
    {
        long area = 0;
        for (int k = 0; k < count; k++) area += (long)array[k].requestedResolution * array[k].requestedResolution;
        int f = 1;
        while ((long)atlasWidth * atlasWidth * f * f < area) f *= 2;
        return f;
    }

    // A loop rather than FindIndex with a lambda: the lambda's closure over the resolution was garbage per slice per frame.
    private int FirstSquareOfAtLeast(int resolution)
    {
        for (int i = 0; i < freeSquares.Count; i++)
            if (freeSquares[i].width >= resolution) return i;
        return -1;
    }

    /// <summary>Places the first <paramref name="count"/> sorted requests as squares, doubling the down-scale until they fit.</summary>
    internal void LayoutAtlas(int atlasWidth, int count, int scaleFactor)
    {
        while (true)
        {
            freeSquares.Clear();
            freeSquares.Add(new RectInt(0, 0, atlasWidth, atlasWidth));
            bool restart = false;
            for (int k = 0; k < count && !restart; k++)
            {
                ref var entry = ref sortedRequests[k];
                int r = entry.requestedResolution / scaleFactor;
                if (r < GetMinSliceResolution(entry.softShadow)) return;
                int q = FirstSquareOfAtLeast(r);
                if (q < 0)
                {
                    scaleFactor *= 2;
                    restart = true;
                    continue;
                }
                var square = freeSquares[q];
                entry.offsetX = square.x;
                entry.offsetY = square.y;
                entry.allocatedResolution = r;
                freeSquares.RemoveAt(q);
                int pieces = 0, wanted = count - k - 1;
                for (int y = square.y; y + r <= square.yMax && pieces < wanted; y += r)
                {
                    for (int x = square.x; x + r <= square.xMax && pieces < wanted; x += r)
                    {
                        if (x == square.x && y == square.y) continue;
                        freeSquares.Insert(q + pieces, new RectInt(x, y, r, r));
                        pieces++;
                    }
                }
            }
            if (!restart) return;
        }
    }

    /// <summary>The atlas extent the first <paramref name="budget"/> sorted slices use: each side the next power of two.</summary>
    internal (int Width, int Height) TrimmedAtlasSize(int budget)
    {
        int right = 1, top = 1;
        for (int k = 0; k < budget; k++)
        {
            right = Math.Max(right, sortedRequests[k].offsetX + sortedRequests[k].allocatedResolution);
            top = Math.Max(top, sortedRequests[k].offsetY + sortedRequests[k].allocatedResolution);
        }
        return (NextPowerOfTwo(right), NextPowerOfTwo(top));
    }

    private static int NextPowerOfTwo(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }
}
