// The scene graph's node, under the name the game's code uses for it.
global using SceneNode = Engine.Node;
