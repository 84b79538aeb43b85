using Xunit;
using QelPatcherUpdate;

namespace Client.Tests.Patch;

/// <summary>A patch test environment with a real server and one batch manager, recording the errors it reports.</summary>
public abstract class PatchBatchTest : IAsyncLifetime
{
    protected PatchTestEnv m_env = null!;
    protected DownloadMgr m_mgr = null!;
    protected readonly List<(string url, int code, string text)> m_errors = new();

    public async Task InitializeAsync()
    {
        m_env = await PatchTestEnv.StartAsync();
        m_mgr = new DownloadMgr();
    }

    public async Task DisposeAsync()
    {
        m_mgr.Dispose();
        await m_env.DisposeAsync();
    }

    protected void OnError(string url, int code, string text) => m_errors.Add((url, code, text));
}
