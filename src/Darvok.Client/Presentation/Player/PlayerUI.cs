using Darvok.Client.Core;
using Darvok.Runtime.Mathematics;

namespace Darvok.Client.Presentation.Player;

/// <summary>What the bars over one robot show: name, health, ammunition and fire-rate readiness; drawn by <see cref="PlayerUIOverlay"/>.</summary>
public sealed class PlayerUI : CoreBehaviour
{
    public string Nickname { get; set; } = "";

    public Color NameColor { get; set; } = Color.White;

    public bool IsLocal { get; set; }

    /// <summary>Health as a share of the maximum, 0 to 1.</summary>
    public float Health { get; set; } = 1;

    /// <summary>Shots left as a share of the magazine, 0 to 1.</summary>
    public float Ammo { get; set; } = 1;

    /// <summary>1 when the weapon may fire again, rising from 0 after a shot.</summary>
    public float FireRate { get; set; } = 1;

    public int MaxAmmo { get; set; } = 1;

    /// <summary>The magazine refills: its bar shows at half strength.</summary>
    public bool Recharging { get; set; }

    /// <summary>Hidden while the robot is dead or invisible to the local player.</summary>
    public bool Shown { get; set; } = true;

    /// <summary>Height above the robot's position the bars float at.</summary>
    public float Height { get; set; } = 2.4f;
}
