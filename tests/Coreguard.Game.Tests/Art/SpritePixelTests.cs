using System.Security.Cryptography;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Art;

namespace Coreguard.Game.Tests.Art;

/// <summary>
/// The drawn sprites are seeded pictures: the same recipe gives the same pixels on every run and
/// after every change that is not meant to alter the art. A changed hash means the picture changed.
/// </summary>
public sealed class SpritePixelTests : IClassFixture<SpritePixelTests.HalfScaleAtlas>
{
    private readonly HalfScaleAtlas fixture;

    public SpritePixelTests(HalfScaleAtlas fixture) => this.fixture = fixture;

    [Theory]
    [InlineData(SpriteNames.PlanetStory0, "C348051EDAEF6B7BDD16C516987110FCA241FF24F90770ED8D66026BC32525F6")]
    [InlineData(SpriteNames.PlanetStory1, "FBABD4ECAC1743A0C4CD08625EEB67349B765CFD71E0B3DA29FCF460E5BC5180")]
    [InlineData(SpriteNames.PlanetStory2, "B42DD795F35A738D1CE10D524556E80216D9069F6C7FCDA67CB0B39A17C35CC7")]
    [InlineData(SpriteNames.PlanetStory5, "19620406C796CC22926C9BCFC3C2B47980DA9475913AE15251DE60BDC030A157")]
    [InlineData(SpriteNames.PlanetArcade, "17252DFBCB3B06D584AB39E71BDEDC886DCA450C6FD67ABCDDD9FE78682D6E0C")]
    [InlineData(SpriteNames.ParticleSmoke, "78C45CB0ACD522BA7A12613136DE0E9A18BC2F6A3AFE233F745A920F88A82E19")]
    [InlineData(SpriteNames.Explosion3, "BD6BB70E075D25EC64C4424D995D4E0B1DE1CB926657793CF4F10528E05DD38A")]
    [InlineData(SpriteNames.BackgroundNebula, "F17D014DED40610C32091AD950ADD5ED3323DC2EE29187D72ECB865B8EA14EC2")]
    [InlineData(SpriteNames.BackgroundStars, "56B71F15C9B72AB432CCBD4F0813C79980ABEF563EDDB9A26AFF7836037F9308")]
    public void A_seeded_sprite_keeps_its_exact_pixels(string name, string sha256)
    {
        var hash = fixture.Hash(name);
        Assert.True(hash == sha256, $"{name} is now drawn as {hash}");
    }

    /// <summary>The whole sprite set drawn once at half size, which keeps every seeded detail.</summary>
    public sealed class HalfScaleAtlas
    {
        private readonly SpriteAtlas atlas = SpriteArt.BuildAll(new CaptureLog(), 0.5f);

        public string Hash(string name)
        {
            Assert.True(atlas.TryGet(name, out var region), name);
            var page = atlas.Pages[region.Page];
            var rows = new byte[region.Width * region.Height * 4];
            for (var y = 0; y < region.Height; y++)
            {
                Array.Copy(page.Rgba, (((region.Y + y) * page.Width) + region.X) * 4, rows, y * region.Width * 4, region.Width * 4);
            }

            return Convert.ToHexString(SHA256.HashData(rows));
        }
    }
}
