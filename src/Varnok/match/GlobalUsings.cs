// The match's world objects and state records are used across the game (service contracts, placeholders,
// presentation); their namespaces are imported project-wide.
global using Brokmoor.Varnok.Gameplay.Logic;
global using Brokmoor.Varnok.Multiplayer.Data;
