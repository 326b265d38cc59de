namespace ScriptVM;

// The interpreter's internal instruction set: CIL with tokens resolved, types decided by the
// translator (so arithmetic is split by operand size) and branch targets as instruction indices.
internal enum Op : ushort
{
    Nop,
    LdcI, LdcR, LdNull, LdStr,
    LdVar, LdVarCopy, LdVarA, StVar,
    LdVarN, StVarN, // a local of a number type: only Bits move, so no reference is written
    Dup, DupCopy, Pop,

    AddI, SubI, MulI, DivI, DivUnI, RemI, RemUnI, ShlI, ShrI, ShrUnI,
    AddL, SubL, MulL, DivL, DivUnL, RemL, RemUnL, ShlL, ShrL, ShrUnL,
    AddF, SubF, MulF, DivF, RemF,
    AddF4, SubF4, MulF4, DivF4, RemF4,
    And, Or, Xor, NegI, NegL, NegF, Not, NotI,
    AddOvfI, AddOvfUnI, SubOvfI, SubOvfUnI, MulOvfI, MulOvfUnI,
    AddOvfL, AddOvfUnL, SubOvfL, SubOvfUnL, MulOvfL, MulOvfUnL,
    Conv, ConvOvf, ConvOvfUn, CkFinite,
    Cmp,

    Br, BrTrue, BrFalse, BrTrueRef, BrFalseRef, BrCmp,
    BeqI, BneI, BltI, BleI, BgtI, BgeI,
    Switch,

    LdFld, LdFldCopy, LdFldA, StFld,
    LdFldNum, StFldNum, // a field of a number type, moved as Bits only
    LdFldN, LdFldAN, StFldN,
    LdSFld, LdSFldCopy, LdSFldA, StSFld,
    LdSFldN, LdSFldAN, StSFldN,

    NewObj, NewStruct, NewInit, NewObjN, NewDelegate, NewArrMulti, NewScriptDefault,
    Call, CallVirt, CallVirtCached, CallN, CallVirtN, CallConstrained, CallDelegate, Ret, RetN,
    ObjCtor, DelegateCombine, DelegateRemove, DelegateEquals, InitArray, CompareExchange,
    NullableHasValue, NullableValue, NullableValueOrDefault, NullableCtor, NullableNew, NullableBoxedCall,

    NewArr, LdLen, LdElem, LdElemRef, LdElemCopy, LdElemA, StElem, StElemRef, ArrGet, ArrSet, ArrAddr,
    Box, Unbox, UnboxAny, CastClass, IsInst,
    InitObj, LdObj, StObj, CpObj, LdToken, TypeFromHandle, LdFtn, LdVirtFtn,

    GetRuntimeType, EnumHasFlag, ScriptOfType, CallRedirected,
    InterpCtor, InterpLiteral, InterpAppend, InterpFinish, InlineElemRef, InlineAsSpan,

    Throw, Rethrow, Leave, EndFinally, EndFilter,

    LocAlloc, ToPointer, AddToPointer, MkRefAny, RefAnyType, RefAnyVal,

    // Superinstructions (Fusion): V a local, C a constant, S the value on the stack, St a store
    // to a local.
    FBinVC, FBinVCSt, FBinVV, FBinVVSt, FBinSC, FBinSV, FBrVC, FBrVV, FLdVar2, FLdVar2N, FLdVarFld, FLdVarFldNum, FMov, FMovN, FStVarC,
    FFldOpV, FFldOpC, FLdVarFldSt, FLdVarFldStNum, FBrTrueV, FBrFalseV, FBrTrueN, FBrFalseN, FLdElemVV, FBinSt,
    // A loop's step and test in one: local += constant, then compare it with a constant or a local
    // and branch.
    FStepBrVC, FStepBrVV,
    // The three values on the stack combined into a local: v = x op2 (y op1 z).
    FBin2St,
    // A number local loaded, then (local op local) pushed after it.
    FLdVarBinVV,

    // Struct loads whose value is only read (by a field load or a return), so not copied.
    LdVarVal, LdFldVal,

    // A flat script struct stored into the box its field already has, a script struct into its
    // local's box; a script call whose struct result is only copied out or read (CallInto), and a
    // return of a struct built in place (NewInitRet), which then builds it in the interpreter's
    // reusable box for the result's slot; a struct built straight into the location a store
    // names next (NewInitInto).
    StFldInto, StVarInto, CallInto, NewInitRet, NewInitInto,

    // A leaf struct operator run without a frame (LeafProgram); B = 2 when its struct result is
    // only copied out or read, as for CallInto; one whose result is built in the location the
    // store after it names.
    CallLeaf, CallLeafStore,
    // A leaf call whose struct result is the last argument of the leaf call after it.
    CallLeafChain,

    // Struct superinstructions (StructFusion): an element's address from an array local and an
    // index local, a field of that element read without a copy, a number field changed in place
    // through an address (FFldAOp) or an object on the stack (FFldOpS).
    FLdElemA, FLdElemFldVal, FLdElemFldNum, FFldAOp, FFldOpS,
    // An element's struct field's number field changed in place (ps[i].V.Y -= k).
    FElemFldUpdate,
    // A number field of a struct local (v.X), or of its struct field (v.P.X), read in one.
    FLdVarFldNum2,

    // Loops over an array's length (ArrayLoopFusion): i compared with a.Length and branch, and
    // i += k before it.
    FBrLen, FStepBrLen,

    // A small script method run in the caller's frame: the call's checks and jump into the
    // callee's code, and its returns (reference or struct result, number result, none).
    InlineEnter, InlineRet, InlineRetN, InlineRetVoid,

    // Generic code's default comparers: one loaded as a constant, and a call of Equals,
    // GetHashCode or Compare answered on the slots while the receiver is that comparer.
    LdConstRef, ComparerCall,
    // A primitive's member called through a type parameter on a local, with a local or constant
    // argument (the address, the argument's load, the prefix and the call in one).
    FPrimCall,
    // The same call compared with a constant and branched on.
    FPrimCallBr,

    // Native calls through a direct stub (DirectCalls): static methods and constructors,
    // instance methods on a receiver of the declaring type, and a struct constructor run on a
    // local's address; reads of native struct fields the same way.
    CallDirect, CallDirectThis, CallDirectInit, LdFldDirect, LdSFldDirect,

    // Library calls: a built-in call whose struct result is stored into the next StVar's local,
    // in the box that local has (LibraryFusion); a call with a stub on a local receiver, with the
    // branch or store that takes its result.
    CallNStore, CallNLocal,

    // Returns of a number: a local (through an identity conversion), or the two values on the
    // stack combined.
    FRetVarN, FBinRetN,
    // Two locals combined, then combined with a constant: (a op b) op k pushed.
    FBinVVC,

    // Script structs through generic containers: an element returned from the frame, copied
    // into the caller's reused result box when the caller only copies it out or reads it.
    LdElemRet,
    // A struct built as the last argument of a callee that keeps no box of it (LentArguments).
    NewInitArg,

    // Calls: a local combined with a constant as the last argument, then the script call.
    FBinVCCall,

    // Struct code (StructStatements): a run of struct statements on array elements and struct
    // locals, run as scalar steps over the number fields they touch.
    FStructRun,

    // Host and library reads from locals (HostFusion): a list's element by a local index (and a
    // number field of it), a foreach's step over one (MoveNext, branch and Current), a direct
    // call with the load or computation before it (a getter on a local receiver, a local pushed,
    // a local combined with a constant), and an int property of a host object in a local updated
    // with a constant or a local.
    FListItem, FListNext, FDirectCall, FPropOp,

    // Devirtualized calls: a virtual or interface call jumping to the inlined code of the
    // receiver's target when it is one of the few the translation found.
    InlineVirtual,
    // Field runs (FieldFusion): a local object's number field stored from a local, loaded into
    // one or compared and branched on; the length of an array field; a number local returned
    // from inlined code.
    FFldRun, FLdVarFldLen, FInlineRetVarN,

    // Script objects in lists (HostFusion): a local compared with a list's count and branched on;
    // a total updated from a number field of an element.
    FListCount, FListSum,
    // Devirtualized calls on array elements (VirtualFusion): arr[local op k].M() as one step.
    FElemVirtual,
    // Small inlined callees (InlineSteps): a call whose callee is an array push or pop, a
    // compare-select or a number getter, run from the call through to the callee's return.
    FInlineSteps,
    // Library calls from operands (AppendFusion): a statement's appends to a StringBuilder local.
    FAppendRun,

    // Array loops' widening reads (ArrayLoopFusion): an int element by local array and index, or an
    // int local combined with a constant, then conv.i8.
    FLdElemWide, FBinVCWide,
    // A store into an int element by local array and index of a local with int steps by constants.
    FStElemRun,
    // An int local stored from a local combined with constants.
    FStVarRun,

    // Number loops (NumberLoops): a counted loop of straight-line integer code on number locals,
    // run to its end as register steps; replaces the `br` into the loop's test.
    FNumLoop,
    // Float steps in loops (FloatFusion): a local combined with a constant or a local, stored
    // into a number local.
    FFloatVCSt, FFloatVVSt,
    // Dictionary calls from operands (DictionaryFusion): TryGetValue into a number local; the indexer's setter.
    FDictTry, FDictSet,

    // A reference array local's element at an int local modulo its length (RingIndexFusion).
    FRingElem,

    // Walk loops (WalkLoops): a walk down a chain of one script class's objects with straight-line
    // integer code on their number fields, run node by node as register steps; replaces the `br`
    // into the loop's test.
    FWalkLoop,

    // A local object's number field compared with a constant and branched on (FieldFusion): a
    // loop's `o.Count > 0` test in its own step.
    FFldBrC,

    // List loops (ListLoops): a foreach over a List<T> of script objects, or an indexed loop up to
    // its Count, with straight-line integer code on the element's number fields, run element by
    // element over the list's storage; replaces the `br` into the loop's test.
    FListLoop,

    // Dictionary statements (DictionaryFusion): `d[k] = d.TryGetValue(k, out v) ? a : b` with each
    // arm a local, or two locals combined, as one lookup.
    FDictUpsert,

    // Inlined steps' arguments (InlineArguments): the pushes of locals and constants before an
    // FInlineSteps call, made by the call's own step.
    FInlineArgs,

    // Compound integer steps (CompoundStepFusion): a local combined with a local combined with a
    // constant, stored into a local; a local combined with a constant, compared with a constant
    // and branched on; a finally made of one local-with-constant store and its end.
    FBinVBinSt, FBrBinVC, FFinallyBinVC,

    // Delegate statements (DelegateFusion): a foreach over a list of numbers whose body is one
    // statement of delegate calls on number locals and constants stored into a number local,
    // each call running its target's leaf chain; replaces the loop's FListLoop.
    FDelegateStatement,

    // Element call loops (VirtualFusion): a counted loop whose body is only `x op= arr[i op k].M()`
    // statements, run round from its step while each target runs as its chain; replaces the step.
    FElemVirtualLoop,

    // Struct element calls (Translator.StructElementCalls): a container's push or pop of a script
    // struct on its object[] and int count, done on the receiver's fields; else the call it was.
    FStructElemCall,
}
