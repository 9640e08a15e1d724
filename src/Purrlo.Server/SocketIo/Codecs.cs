// The Engine.IO and Socket.IO codecs live in Purrlo.SocketIo, shared with the game's own connection.
global using Purrlo.SocketIo;
