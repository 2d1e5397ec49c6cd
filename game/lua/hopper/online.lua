-- The online leaderboard: one packet socket to the game server, encrypted after a key agreement
-- (docs/packets.md). Offline first: the game never waits for it. While a screen that shows online
-- data is open (online.want(true)), a lost or refused connection is tried again every few seconds.
local pb, net = require('cext.pb'), require('cext.net')
local PacketSocket = Host.Game.PacketSocket

local HELLO, SIGN_IN, SUBMIT, BOARD = 1, 2, 3, 4
local BAD_REQUEST, UNAVAILABLE, NAME_TAKEN, TRY_LATER, NOT_VERIFIED, UNKNOWN_VERSION = 1, 7, 8, 9, 10, 11
local RETRY_SECONDS = 3

local KeyMsg = { { 1, 'key', 'bytes' } }
local HelloReply = { { 1, 'key', 'bytes' }, { 2, 'signature', 'bytes' } }
local SignInMsg = { { 1, 'name', 'string' }, { 2, 'credential', 'bytes' } }
local SignedIn = { { 1, 'id', 'uint64' }, { 2, 'name', 'string' }, { 3, 'credential', 'bytes' } }
local ScoreMsg = { { 1, 'score', 'int64' }, { 2, 'recording', 'bytes' }, { 3, 'version', 'string' } }
local Ranked = { { 1, 'best', 'int64' }, { 2, 'rank', 'uint32' } }
local LimitMsg = { { 1, 'limit', 'uint32' } }
local Entry = { { 1, 'name', 'string' }, { 2, 'score', 'int64' }, { 3, 'rank', 'uint32' } }
local Board = { { 1, 'entries', Entry, 'repeated' } }

local online = {
  state = 'offline',     -- 'offline', 'connecting', 'online' (signed in)
  name = nil,
  board = nil,           -- the last leaderboard: a list of { name, score, rank }
  rank = nil,            -- the rank of the last submitted score
  verifying = false,     -- a score was sent and the server is replaying its run
  refusal = nil,         -- why the server refused the name or the last score, for the screens
  listener = nil,        -- function(what): 'state', 'board', 'rank' or 'refusal'
  -- The player's credential, issued by the server on the first sign-in (a binary string), and
  -- where it is kept: main sets both from the saved data.
  credential = nil,
  keep = function(credential) end,
}

local host, port
local serverKey        -- the server's public signing key (binary), from the content
local taken = false    -- the server said the name is another player's: wait for a rename
local sock, private, public
local seq, pendingScore, pendingRecording, wantBoard = 0, nil, nil, false
local sentScore, sentRecording      -- the score being verified, sent again if the server asks to wait
local untilResend = nil
local wanted, untilRetry = 0, 0
local dead = {}        -- sockets that ended, disposed on the next tick (not inside their own event)

local function tell(what)
  if online.listener then online.listener(what) end
end

-- Changes are logged while a screen that shows online data is open: elsewhere they depend on
-- the network's timing, and a run's log should not.
local function setState(state)
  if online.state == state then return end
  online.state = state
  if wanted > 0 then print('hopper: leaderboard ' .. state) end
  tell('state')
end

local lost

-- A connection can drop between its last event and this send: then the send fails, and the
-- game goes offline as if the close had come.
local function send(code, schema, value)
  seq = seq + 1
  local ok, err = pcall(sock.Send, sock, seq, 0, code, 0, seq, schema and pb.encode(schema, value) or nil)
  if not ok then
    print('hopper: send failed: ' .. tostring(err))
    lost()
  end
  return ok
end

local function flush()
  if online.state == 'online' and pendingScore and not online.verifying
      and send(SUBMIT, ScoreMsg, { score = pendingScore, recording = pendingRecording, version = Host.Engine.Application.version }) then
    sentScore, sentRecording = pendingScore, pendingRecording
    pendingScore, pendingRecording = nil, nil
    online.verifying = true
    tell('verifying')
  end
  if online.state == 'online' and wantBoard and send(BOARD, LimitMsg, { limit = 10 }) then
    wantBoard = false
  end
end

function lost()
  -- A score sent but not answered waits for the next connection.
  if online.verifying then
    online.verifying = false
    if not pendingScore or sentScore > pendingScore then pendingScore, pendingRecording = sentScore, sentRecording end
  end
  if sock then dead[#dead + 1] = sock end
  sock = nil
  untilRetry = RETRY_SECONDS
  setState('offline')
end

-- A failure that is not the network's (the platform's cipher, a server that is not ours) is said
-- once, in one line; the game goes offline and plays on, and tries again later like after a drop.
local told = {}
local function refuse(reason)
  reason = tostring(reason)
  if not told[reason] then
    told[reason] = true
    print('hopper: leaderboard offline: ' .. reason)
  end
  lost()
end

local function onMessage(code, ec, payload)
  if ec == NAME_TAKEN or (code == SIGN_IN and ec == BAD_REQUEST) then
    -- Another player's name, or one the server refuses (empty, too long, invisible characters): no
    -- retrying until the player picks another one.
    online.refusal = 'the name ' .. online.name .. (ec == NAME_TAKEN and ' is taken' or ' cannot be used')
    print('hopper: leaderboard refused: ' .. online.refusal)
    taken = true
    lost()
    return tell('refusal')
  end
  if code == SUBMIT and ec ~= 0 then
    online.verifying = false
    if ec == TRY_LATER or ec == UNAVAILABLE then
      -- The server is busy verifying other runs (or its verifier or database failed for now): the
      -- score is sent again in a few seconds.
      if not pendingScore or sentScore > pendingScore then pendingScore, pendingRecording = sentScore, sentRecording end
      untilResend = RETRY_SECONDS
      online.refusal = 'the server is busy: the score waits'
    else
      online.refusal = ec == NOT_VERIFIED and 'the score was not verified'
        or ec == UNKNOWN_VERSION and 'the server does not know this version of the game'
        or 'the server refused the score (error ' .. ec .. ')'
    end
    print('hopper: score ' .. sentScore .. ' refused: ' .. online.refusal)
    return tell('refusal')
  end
  if ec ~= 0 then
    print('hopper: server answered code ' .. code .. ' with error ' .. ec)
    -- Without the key agreement or a sign-in nothing else can go: start over later.
    if code == HELLO or code == SIGN_IN then lost() end
    return
  end
  if code == HELLO then
    -- The server signed both agreement keys: a peer in the middle answering with its own cannot.
    local ok, reply = pcall(pb.decode, HelloReply, payload)
    if not (ok and reply.key and reply.signature and serverKey and net.verify_hello(serverKey, public, reply.key, reply.signature)) then
      return refuse('the server did not prove it is the game\'s (its signature does not match the key in lua/hopper/server_key.lua)')
    end
    local set, err = pcall(function()
      sock:EncryptSetKey(net.derive(private, reply.key, true))
      sock:EncryptActive()
    end)
    if not set then return refuse('cannot encrypt: ' .. tostring(err)) end
    send(SIGN_IN, SignInMsg, { name = online.name, credential = online.credential })
  elseif code == SIGN_IN then
    local signed = pb.decode(SignedIn, payload)
    if signed.credential then
      online.credential = signed.credential
      online.keep(signed.credential)
    end
    online.refusal = nil
    setState('online')
    flush()
  elseif code == SUBMIT then
    online.verifying = false
    online.refusal = nil
    online.rank = pb.decode(Ranked, payload).rank
    print('hopper: score ' .. sentScore .. ' verified, rank ' .. online.rank)
    tell('rank')
    flush()
  elseif code == BOARD then
    online.board = pb.decode(Board, payload).entries or {}
    tell('board')
  end
end

local function open()
  seq = 0
  private, public = net.keypair()
  local this
  this = PacketSocket(function(evt, a, b, code, flags, ec, reqid, payload)
    if this ~= sock then return end              -- a socket given up already
    if evt == PacketSocket.ON_OPEN then
      send(HELLO, KeyMsg, { key = public })     -- in the clear: encryption starts with its answer
    elseif evt == PacketSocket.ON_MESSAGE then
      onMessage(code, ec, payload)
    else
      lost()                                     -- ON_CLOSE (a, b: status, reason) or ON_ERROR (a: message)
    end
  end)
  sock = this
  setState('connecting')
  sock:Connect(host, port)
end

-- Where the platform has no key agreement or cipher, the game stays offline (and says why once).
local function connect()
  local ok, err = pcall(open)
  if not ok then refuse('cannot start the key agreement: ' .. tostring(err)) end
end

--- Starts the first connection to `address` ("host:port") as `name`, talking only to the server
--- that proves it holds the signing key of `key` (its public key, binary).
function online.start(address, name, key)
  serverKey = key
  host, port = address:match('^(.+):(%d+)$')
  port = tonumber(port)
  online.name = name
  if host then connect() else print('hopper: no server address in "' .. address .. '"') end
end

--- Signs in again under `name`, on a new connection (a socket's key is set once); the credential
--- keeps the player, so its scores follow the new name.
function online.rename(name)
  online.name = name
  taken = false
  if not host then return end
  if sock then dead[#dead + 1] = sock end
  sock = nil
  online.state = 'offline'
  connect()
end

--- A screen that shows online data opens (true) or closes (false); while one is open, retry.
function online.want(on)
  wanted = wanted + (on and 1 or -1)
  if on and online.state == 'offline' then untilRetry = 0 end
end

--- One attempt now when offline (a screen opens that shows the state).
function online.retry()
  if online.state == 'offline' and host and not taken then connect() end
end

--- Called every frame: disposes ended sockets, sends a score the server asked to wait, and, when
--- wanted, reconnects.
function online.tick(dt)
  for i = #dead, 1, -1 do
    dead[i]:Dispose()
    dead[i] = nil
  end
  if untilResend then
    untilResend = untilResend - dt
    if untilResend <= 0 then
      untilResend = nil
      flush()
    end
  end
  if wanted <= 0 or online.state ~= 'offline' or not host or taken then return end
  untilRetry = untilRetry - dt
  if untilRetry <= 0 then connect() end
end

--- Sends a score with its run's recording now or, offline, as soon as the game is signed in again
--- (offline runs: the best one waits). The server replays the recording before it ranks the score.
function online.submit(score, recording)
  -- A taken name stays the reason until the player renames: its scores wait for that.
  online.rank = nil
  if not taken then online.refusal = nil end
  if not pendingScore or score > pendingScore then pendingScore, pendingRecording = score, recording end
  flush()
end

--- Asks for the top ten; the answer arrives as the listener's 'board'.
function online.requestBoard()
  wantBoard = true
  flush()
end

--- Ends the connection; the game's teardown calls it, so no socket outlives the scripts.
function online.stop()
  if sock then sock:Dispose() end
  sock = nil
  for i = #dead, 1, -1 do
    dead[i]:Dispose()
    dead[i] = nil
  end
end

return online
