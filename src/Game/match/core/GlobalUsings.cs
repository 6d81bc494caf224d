// The framework (Varrow) and the game (Fivefold) call each other throughout the match.
global using Fivefold;
global using Varrow;
