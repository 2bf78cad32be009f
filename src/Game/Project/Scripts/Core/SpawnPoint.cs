namespace Project.Scripts.Core;

/// <summary>Marks where the path recorder starts a kart.</summary>
public class SpawnPoint : Behaviour
{
}
