// A debugging session against the demo, as an editor runs one: node flow.js PORT SCRIPT_FOLDER...
// The first folder holds the 1.2 release's scripts, the others the scripts it lays over. Each step prints one
// line; a failed step ends the run with exit code 1 and says why.
const fs = require('fs');
const path = require('path');
const assert = require('assert');
const { DebugClient } = require('@vscode/debugadapter-testsupport');

const [port, ...roots] = process.argv.slice(2);
const news = path.join(roots[0], 'demo', 'News.lua');
const effects = path.join(roots[1], 'demo', 'Effects.lua');
const step = (text) => console.log('ok ' + text);
// the line of a file that holds this statement, so an edit above it moves the breakpoint with it
const lineOf = (file, statement) => fs.readFileSync(file, 'utf8').split('\n').findIndex((l) => l.trim() === statement) + 1;
const newsLine = lineOf(news, 'rect:SetParent(top.transform, false)');
const tickLine = lineOf(effects, 'wait = wait - dt');
// a session whose game went away leaves nothing to wait for, and node would end as if all went well
process.exitCode = 1;
process.on('beforeExit', () => end(1, 'failed: the connection ended before the session did\n'));
// One bound on the whole session: connected to a port, DebugClient waits for events and replies without a
// time limit, and a wait that never ends must still say how far it came.
setTimeout(() => end(1, 'failed: the session did not end within 180 s\n'), 180000).unref();

// Sends the request that lets the game run and waits for its next stop. The listener comes first: the stop can
// arrive in the same read as the request's response.
async function runUntilStopped(dc, request, reason) {
  const event = dc.waitForEvent('stopped');
  await request();
  const stopped = await event;
  assert.strictEqual(stopped.body.reason, reason, JSON.stringify(stopped.body));
  const trace = await dc.stackTraceRequest({ threadId: 1 });
  return { stopped, frames: trace.body.stackFrames };
}

async function variablesOf(dc, reference) {
  const response = await dc.variablesRequest({ variablesReference: reference });
  return Object.fromEntries(response.body.variables.map((v) => [v.name, v]));
}

async function main() {
  const dc = new DebugClient('node', 'unused', 'velstra');
  await dc.start(Number(port));
  const output = [];
  dc.on('output', (e) => output.push(e.body.output));

  await Promise.all([dc.waitForEvent('initialized'), dc.initializeRequest({ adapterID: 'velstra', linesStartAt1: true, pathFormat: 'path' })]);
  await dc.attachRequest({ sourceRoots: roots });
  const set = await dc.setBreakpointsRequest({ source: { path: news }, breakpoints: [{ line: newsLine }] });
  assert.ok(set.body.breakpoints[0].verified);
  await dc.setExceptionBreakpointsRequest({ filters: ['uncaught'] });
  // a breakpoint in a module that only the 1.2 update brings
  let { frames } = await runUntilStopped(dc, () => dc.configurationDoneRequest(), 'breakpoint');
  step('attached');
  assert.strictEqual(frames[0].source.path, news);
  assert.strictEqual(frames[0].line, newsLine);
  step(`stopped in demo/News.lua:${newsLine} after the update`);

  const scopes = (await dc.scopesRequest({ frameId: frames[0].id })).body.scopes;
  const locals = await variablesOf(dc, scopes.find((s) => s.name === 'Locals').variablesReference);
  assert.match(locals.ribbon.value, /^Engine\.GameObject "News"/);
  const ribbon = await variablesOf(dc, locals.ribbon.variablesReference);
  assert.strictEqual(ribbon.name.value, '"News"');
  assert.strictEqual(ribbon.layer.value, '5');
  // the caller's frame: Release.Start(look, extras) with the release's look table
  assert.strictEqual(frames[1].source.path, path.join(roots[1], 'demo', 'Release.lua'));
  const callerScopes = (await dc.scopesRequest({ frameId: frames[1].id })).body.scopes;
  const callerLocals = await variablesOf(dc, callerScopes.find((s) => s.name === 'Locals').variablesReference);
  const look = await variablesOf(dc, callerLocals.look.variablesReference);
  assert.strictEqual(look.version.value, '"1.2"');
  assert.match(callerLocals.extras.value, /^function \(demo\/News\.lua:4\)/);
  step('read a local, an engine object property and a table field');

  const sum = await dc.evaluateRequest({ expression: 'ribbon.layer + 1', frameId: frames[0].id, context: 'repl' });
  assert.strictEqual(sum.body.result, '6');
  step('evaluated an expression');

  ({ frames } = await runUntilStopped(dc, () => dc.nextRequest({ threadId: 1 }), 'step'));
  assert.strictEqual(frames[0].line, newsLine + 1);
  ({ frames } = await runUntilStopped(dc, () => dc.stepOutRequest({ threadId: 1 }), 'step'));
  assert.strictEqual(frames[0].source.path, path.join(roots[1], 'demo', 'Release.lua'));
  step(`stepped over to line ${newsLine + 1} and out to demo/Release.lua:${frames[0].line}`);

  // every frame: a conditional breakpoint that waits for its 3rd pass, a log point on the next line
  await dc.setBreakpointsRequest({ source: { path: news }, breakpoints: [] });
  await dc.setBreakpointsRequest({
    source: { path: effects },
    breakpoints: [{ line: tickLine, condition: 'dt > 0', hitCondition: '3' }, { line: tickLine + 1, logMessage: 'pass {wait}' }],
  });
  ({ frames } = await runUntilStopped(dc, () => dc.continueRequest({ threadId: 1 }), 'breakpoint'));
  assert.strictEqual(frames[0].source.path, effects);
  assert.strictEqual(frames[0].line, tickLine);
  const passes = output.filter((line) => line.startsWith('pass ')).length;
  assert.strictEqual(passes, 2, output.join(''));
  step('stopped on the 3rd pass of a conditional breakpoint after 2 log points');

  await dc.setBreakpointsRequest({ source: { path: effects }, breakpoints: [] });
  await dc.evaluateRequest({ expression: "coroutine.start(function() coroutine.step() error('task boom') end)", frameId: frames[0].id, context: 'repl' });
  const { stopped } = await runUntilStopped(dc, () => dc.continueRequest({ threadId: 1 }), 'exception');
  assert.match(stopped.body.text, /task boom/);
  step('stopped on an error inside a task');

  await dc.continueRequest({ threadId: 1 });
  await dc.disconnectRequest({});
  await dc.stop();
  step('detached');
}

// Written out before the exit: output to a pipe is asynchronous and an exit would cut it off.
const end = (code, text) => process.stdout.write(text, () => process.exit(code));
main().then(() => end(0, ''), (e) => end(1, 'failed: ' + (e && e.stack || e) + '\n'));
