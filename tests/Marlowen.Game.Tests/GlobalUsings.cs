// The tests reach every layer of the game.
global using Marlowen.Game.Design;
global using Marlowen.Game.Model;
global using Marlowen.Game.Online;
global using Marlowen.Game.Play;
global using Marlowen.Game.Presentation;
global using Marlowen.Game.Screens;
