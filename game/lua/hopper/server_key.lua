-- The public key of the game's server (base64 of its 65 bytes), which the server prints when it
-- starts ("public key: ...") and keeps in gameserver.pub beside its signing key. The game talks to a
-- server only after it has proved, with this key, that it is this one (docs/packets.md). Put your
-- server's key here; the launch argument serverKey=... replaces it for one run.
return 'BBfc+Yu12vFDSuwxdUnu7SWja4m3urbXheSpswMUvOl6O7KONQxrVj1/35kdaEHQ0khoUWk0MhwnZo669FEMI7U='
