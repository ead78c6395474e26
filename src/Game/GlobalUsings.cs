global using Random = OldHouse.Platform.Random;
