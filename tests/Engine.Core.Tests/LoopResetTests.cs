/*
 * Checks that EngineLoop.ResetForTests clears the static renderer and texture backend, which would
 * otherwise carry over into the next test.
 */
namespace Engine.Tests;

public sealed class LoopResetTests : EngineTestBase
{
    [Fact]
    public void A_reset_leaves_no_renderer_and_no_texture_backend_behind()
    {
        FrameRenderer.Current = new NoRenderer();
        Texture2D.Backend = new NoBackend();

        EngineLoop.ResetForTests();

        Assert.Null(FrameRenderer.Current);
        Assert.Null(Texture2D.Backend);
    }

    /// <summary>
    /// Empty methods are enough, as the test only looks at whether the reference is dropped.
    /// </summary>
    private sealed class NoRenderer : IFrameRenderer
    {
        public void Render()
        {
        }
    }

    private sealed class NoBackend : ITextureBackend
    {
        public void Upload(Texture2D texture)
        {
        }

        public void Release(Texture2D texture)
        {
        }
    }
}
