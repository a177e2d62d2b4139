namespace BeatStack.Server;

/// <summary>The Lua scripts that read or change the board in one atomic step.</summary>
static class BoardScripts
{
    /// <summary>Raises entries (never lowers them), indexes their names and publishes what changed,
    /// so every server instance sees the writes in the order Redis applied them, with each changed
    /// entry's score before ("o", -1 for a new one) and Redis's clock in ms.
    /// KEYS: board, name index, channel. ARGV: triples of id, score, name-index member; an id may come
    /// more than once. Returns the stored scores in the order of the triples.
    /// The work is a few commands for the whole batch, not a few for each write: the scores are read
    /// at once, raised here, and written back in one ZADD (the script runs alone, so nothing changes
    /// them in between).</summary>
    public const string Write = @"
local function chunks(list, f)
  for from = 1, #list, 1000 do f(unpack(list, from, math.min(from + 999, #list))) end
end
local ids, named = {}, {}
for i = 1, #ARGV, 3 do
  if named[ARGV[i]] == nil then
    named[ARGV[i]] = ARGV[i + 2]
    ids[#ids + 1] = ARGV[i]
  end
end
local cur, before = {}, {}
local at = 0
chunks(ids, function(...)
  local found = redis.call('ZMSCORE', KEYS[1], ...)
  for j = 1, #found do
    local id = ids[at + j]
    cur[id] = found[j] and tonumber(found[j]) or -1
    before[id] = cur[id]
  end
  at = at + #found
end)
local out, raised = {}, {}
for i = 1, #ARGV, 3 do
  local id = ARGV[i]
  local s = tonumber(ARGV[i + 1])
  if s > cur[id] then
    cur[id] = s
    raised[id] = true
  end
  out[#out + 1] = cur[id]
end
local add, names, w, o = {}, {}, {}, {}
for id, _ in pairs(raised) do
  add[#add + 1] = cur[id]
  add[#add + 1] = id
  -- an entry on the board is indexed already: only a new one is
  if before[id] < 0 then
    names[#names + 1] = 0
    names[#names + 1] = named[id]
  end
  w['user/' .. id] = cur[id]
  o['user/' .. id] = before[id]
end
if #add > 0 then
  chunks(add, function(...) redis.call('ZADD', KEYS[1], ...) end)
  chunks(names, function(...) redis.call('ZADD', KEYS[2], ...) end)
  local now = redis.call('TIME')
  local ms = tonumber(now[1]) * 1000 + math.floor(tonumber(now[2]) / 1000)
  redis.call('PUBLISH', KEYS[3], cjson.encode({ n = redis.call('ZCARD', KEYS[1]), w = w, o = o, t = ms }))
end
return out
";

    /// <summary>What one subscriber of a big board is shown, read atomically. The order is the ranking's:
    /// higher score first, equal scores by key ascending. Redis orders equal scores by key ascending
    /// too, so a place maps to an index inside its group of equal scores.
    /// KEYS: board. ARGV: own id (may be empty), top count (0 for none), neighbours on each side.
    /// Returns total, top (flat id/score pairs), own rank (0 when absent), own score, first neighbour's
    /// rank, neighbours (flat pairs).</summary>
    public const string View = @"
local key = KEYS[1]
local total = redis.call('ZCARD', key)
local function window(p1, p2)
  local out = {}
  if p1 < 1 then p1 = 1 end
  if p2 > total then p2 = total end
  local p = p1
  while p <= p2 do
    local e = redis.call('ZREVRANGE', key, p - 1, p - 1, 'WITHSCORES')
    local t = e[2]
    local above = redis.call('ZCOUNT', key, '(' .. t, '+inf')
    local below = redis.call('ZCOUNT', key, '-inf', '(' .. t)
    local size = total - above - below
    local offset = p - (above + 1)
    local len = math.min(size - offset, p2 - p + 1)
    local part = redis.call('ZRANGE', key, below + offset, below + offset + len - 1, 'WITHSCORES')
    for i = 1, #part do out[#out + 1] = part[i] end
    p = p + len
  end
  return out
end
local top = {}
local k = tonumber(ARGV[2])
if k > 0 then top = window(1, k) end
local rank = 0
local score = false
local from = 0
local around = {}
if ARGV[1] ~= '' then
  local s = redis.call('ZSCORE', key, ARGV[1])
  if s then
    score = s
    local above = redis.call('ZCOUNT', key, '(' .. s, '+inf')
    local below = redis.call('ZCOUNT', key, '-inf', '(' .. s)
    local idx = redis.call('ZRANK', key, ARGV[1])
    rank = above + (idx - below) + 1
    local n = tonumber(ARGV[3])
    from = math.max(1, rank - n)
    around = window(from, rank + n)
  end
end
return { total, top, rank, score, from, around }
";
}
