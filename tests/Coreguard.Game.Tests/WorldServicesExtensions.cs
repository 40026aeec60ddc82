using Coreguard.Engine.Core;
using Coreguard.Game.Feel;
using Coreguard.Game.Platform;

namespace Coreguard.Game.Tests;

internal static class WorldServicesExtensions
{
    /// <summary>The services carrying the settings and options a case chose; those it left out are the world's defaults.</summary>
    public static WorldServices WithGame(this WorldServices services, FeelSettings? feel = null, GameOptions? options = null)
    {
        if (feel is not null)
        {
            services = services.With(feel);
        }

        if (options is not null)
        {
            services = services.With(options);
        }

        return services;
    }
}
