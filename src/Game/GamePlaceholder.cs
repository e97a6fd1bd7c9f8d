namespace Delvers.Game;
