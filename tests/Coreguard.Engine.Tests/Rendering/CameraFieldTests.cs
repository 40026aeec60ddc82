using System.Numerics;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Tests.Support;
using Coreguard.Engine.UI;

namespace Coreguard.Engine.Tests.Rendering;

/// <summary>
/// A camera with a field shape draws into the widest rectangle of that shape in the window, and
/// turning world points into screen pixels and back goes through that rectangle.
/// </summary>
public sealed class CameraFieldTests
{
    [Theory]
    // window, field shape -> the field's rectangle
    [InlineData(1920, 1080, 16f / 9f, 0f, 0f, 1920f, 1080f)]
    [InlineData(800, 600, 16f / 9f, 0f, 75f, 800f, 450f)] // bars above and below, for the interface
    [InlineData(2560, 1080, 16f / 9f, 320f, 0f, 1920f, 1080f)] // bars at the sides
    [InlineData(1440, 900, 16f / 9f, 0f, 45f, 1440f, 810f)]
    [InlineData(800, 600, 0f, 0f, 0f, 800f, 600f)] // no shape: the whole window
    public void The_field_is_the_widest_rectangle_of_its_shape_in_the_window(int width, int height, float aspect, float x, float y, float w, float h)
    {
        var host = TestWorld.Start(_ => { });
        var camera = host.World.CreateObject("Main Camera").AddComponent<Camera>();
        camera.FieldAspect = aspect;

        var r = camera.FieldRect(width, height);
        Assert.Equal(new Vector4(x, y, w, h), new Vector4(r.X, r.Y, r.Width, r.Height));
    }

    [Fact]
    public void World_points_map_through_the_field_and_back()
    {
        var host = TestWorld.Start(_ => { });
        var camera = host.World.CreateObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.FieldAspect = 16f / 9f;

        // The view's top edge is the field's top edge, 75 pixels down in an 800 x 600 window.
        var top = camera.WorldToScreen(new Vector3(0f, 5f, 0f), 800, 600);
        Assert.Equal(new Vector2(400f, 75f), top);
        var back = camera.ScreenToWorld(new Vector2(620f, 180f), 800, 600);
        var again = camera.WorldToScreen(new Vector3(back, 0f), 800, 600);
        Assert.Equal(620f, again.X, 3);
        Assert.Equal(180f, again.Y, 3);
        Assert.True(new RectF(0, 75, 800, 450).Contains(camera.WorldToScreen(new Vector3(8.8f, -4.9f, 0f), 800, 600)));
    }
}
