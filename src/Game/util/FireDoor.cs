/// <summary>The oven's zone (tagged "Fire"): a pizza riding in puffs its smoke.</summary>
public class FireDoor : Behaviour
{
    /// <summary>Played when a pizza enters the zone.</summary>
    public ParticleSystem Smoke = null!;
}
